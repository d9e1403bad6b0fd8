using System.Numerics;
using Moonshell.Backend.Raylib;
using Moonshell.Engine;
using Moonshell.Testing;
using Moonshell.Engine.Assets;

namespace Moonshell.Backend.Tests;

/// <summary>Runs the current world in an 800 × 600 window for a few frames and keeps a screenshot.</summary>
internal static class WindowRun
{
    public const int Width = 800;
    public const int Height = 600;

    /// <summary>Steps <paramref name="frames"/> frames and returns the screen as drawn in the last one.</summary>
    public static Texture2D Capture(int frames = 3, Action<int>? beforeCapture = null, string name = "window")
    {
        Assert.True(WindowThread.IsCurrent, "window tests run their bodies through WindowThread.Run");
        var host = new RaylibHost(new RaylibHostOptions
        {
            Width = Width, Height = Height, VSync = false, TargetFps = 0, HighDpi = false, Resizable = false,
            FixedDelta = 1f / 60f, Title = "Moonshell test", QuitAtFrameLimit = false, KeepWindowOpen = true,
        });
        Texture2D? shot = null;
        host.FrameDrawn += f =>
        {
            beforeCapture?.Invoke(f);
            if (f == frames)
            {
                shot = RaylibHost.CaptureScreen();
                RaylibHost.SaveScreenshot(TestRun.ShotPath($"moonshell-{name}.png"));
            }
        };
        var ran = host.Run(World.Current, frames);
        Assert.Equal(frames, ran);
        Assert.NotNull(shot);
        Assert.Equal(Width, shot!.Width);
        Assert.Equal(Height, shot.Height);
        return shot;
    }

    public static string Where(string name) => $"(screenshot: {TestRun.ShotPath($"moonshell-{name}.png")})";

    /// <summary>The pixel at screen coordinates (origin bottom left, y up, as UI world coordinates).</summary>
    public static Color32 At(Texture2D shot, Vector2 p) => shot.GetPixel((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));

    public static void AssertColor(Texture2D shot, Vector2 p, Color32 expected, int tolerance, string what)
    {
        var c = At(shot, p);
        var ok = Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance;
        Assert.True(ok, $"{what}: at {p} expected {expected}, found {c}");
    }
}
