/*
 * Draws the loading view in a real 800 by 600 window and checks the pixels of a screenshot taken
 * halfway through an update. Stalled downloads hold the update at three files done and three
 * active, and the FrameDrawn handler waits for that state. It then captures the screen and reads
 * the texts, slider value and boxes in the same frame, so that the later checks compare pixels
 * with matching numbers. The checks run after the window loop has ended.
 */
using System.Numerics;
using Moonshell.Backend.Raylib;
using Moonshell.DevServer.Update;
using Moonshell.Engine;
using Moonshell.Testing;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>A test that opens a real window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor makes xUnit report the test as skipped instead of failing
    /// when the window cannot open.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!RaylibHost.DisplayAvailable())
            Skip = "no DISPLAY is set: window tests run under Xvfb (xvfb-run -a dotnet test, as .ci/run does)";
    }
}

/// <summary>The loading view drawn in a real window in the middle of the start-up update.</summary>
public class LoadingViewScreenshotTests : IDisposable
{
    private readonly StartupHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static Rect ScreenRect(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so these two are enough to give the box.
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>Pixels of a box that differ clearly from the colour behind them.</summary>
    private static int Marked(Texture2D shot, Rect box, Color32 behind)
    {
        var n = 0;
        // The box is widened to whole pixels and clipped to the image, so a box partly off screen
        // is counted only where pixels exist.
        for (var y = Math.Max(0, (int)box.YMin); y < Math.Min(shot.Height, (int)MathF.Ceiling(box.YMax)); y++)
            for (var x = Math.Max(0, (int)box.XMin); x < Math.Min(shot.Width, (int)MathF.Ceiling(box.XMax)); x++)
            {
                var c = shot.GetPixel(x, y);
                // The three channel differences are added up. Against (40, 60, 90), white gives
                // 215 + 195 + 165 = 575 and counts, while (70, 90, 120) gives 90 and does not.
                if (Math.Abs(c.R - behind.R) + Math.Abs(c.G - behind.G) + Math.Abs(c.B - behind.B) > 120) n++;
            }
        return n;
    }

    [WindowFact]
    public void Mid_download_the_view_shows_the_slider_the_update_text_and_both_versions()
    {
        _h.Package.BundleFolder = StartBundles.Drawn;
        var files = StartupPhaseTests.Files("1.0.2", 6, size: 200 * 1024);
        _h.Server.ServerVersion("1.0.2").AddVersion("1.0.2", files);
        // Three of the six files download freely; the others get no headers for 30 seconds, which
        // keeps the update in the middle long enough to be drawn.
        foreach (var stalled in files.Keys.Skip(3))
            _h.Updates.Inject("1.0.2/" + stalled, new UpdateFault { Stall = TimeSpan.FromSeconds(30), StallBeforeHeaders = true });
        var driver = _h.Start();
        Screen.Width = 800;
        Screen.Height = 600;

        var host = new RaylibHost(new RaylibHostOptions
        {
            Width = 800, Height = 600, VSync = false, TargetFps = 0, HighDpi = false, Resizable = false,
            Title = "Moonshell start-up", QuitAtFrameLimit = false,
        });
        Texture2D? shot = null;
        var settled = 0;
        string info = "", pack = "", outVersion = "";
        float value = 0;
        Rect sliderBox = default;
        var labelBoxes = new Dictionary<string, Rect>();
        string[] labels = { "GameObject/Text_loadingcr", "GameObject/Text_packversioncr", "GameObject/Text_outversioncr" };
        var shotPath = TestRun.ShotPath("moonshell-loading-view.png");
        host.FrameDrawn += frame =>
        {
            var midway = driver.Downloader is { doneCount: 3 } d && d.activeRequests.Count == 3;
            // Only midway frames raise the counter, and the tenth is captured, which gives the
            // view time to show the current progress.
            if (!midway || ++settled < 10) return;
            shot = RaylibHost.CaptureScreen();
            RaylibHost.SaveScreenshot(shotPath);
            var view = driver.View!.Transform;
            info = view.Find(labels[0])!.GetComponent<Text>()!.text;
            pack = view.Find(labels[1])!.GetComponent<Text>()!.text;
            outVersion = view.Find(labels[2])!.GetComponent<Text>()!.text;
            var slider = view.Find("go_bottomcr/Slider_updatecr")!;
            value = slider.GetComponent<Slider>()!.Value;
            sliderBox = ScreenRect(slider);
            foreach (var label in labels) labelBoxes[label] = ScreenRect(view.Find(label)!);
            // Quitting ends Run below; if the midway state never lasts ten frames, the shot stays
            // null and the assertion after Run reports the phase.
            _h.World.RequestQuit();
        };
        host.Run(_h.World, 20_000);
        Assert.True(shot is not null, $"the update did not reach the middle; phase {driver.Phase}, '{driver.LastLoadInfo}'");

        Assert.StartsWith("正在更新...", info);
        Assert.Equal("包版本：1.0.0", pack);
        Assert.Equal("资源版本：1.0.2", outVersion);
        // Three of six files is about half; the wide range allows for how progress is counted and
        // smoothed.
        Assert.InRange(value, 0.3f, 0.8f);

        // Background colour of the package's loading image (40, 60, 90).
        var behind = new Color32(40, 60, 90, 255);
        var where = " (screenshot: " + shotPath + ")";
        // Covers only the filled part, less 2 pixels at its moving edge: a slider 400 wide at 0.5
        // gives a box 198 wide.
        var fill = Marked(shot!, Rect.MinMax(sliderBox.XMin, sliderBox.YMin, sliderBox.XMin + sliderBox.Width * value - 2, sliderBox.YMax), behind);
        Assert.True(fill > 0.9 * (sliderBox.Width * value - 2) * sliderBox.Height, "the slider fill is not drawn" + where);
        var green = shot!.GetPixel((int)(sliderBox.XMin + 4), (int)sliderBox.Center.Y);
        Assert.True(green.G > 150 && green.R < 100, $"the fill is not green: {green}" + where);
        // The value is at most 0.8 here, so the right end must be unfilled. The background's green
        // is exactly 60, so a value below 60 also shows that the slider's own dark track is drawn
        // there.
        var empty = shot.GetPixel((int)(sliderBox.XMax - 4), (int)sliderBox.Center.Y);
        Assert.True(empty.G < 60, $"the slider's unfilled part is not dark: {empty}" + where);
        foreach (var (label, box) in labelBoxes)
            Assert.True(Marked(shot, box, behind) > 60, label + " shows no text" + where);
    }
}
