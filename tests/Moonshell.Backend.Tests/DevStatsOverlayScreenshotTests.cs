using System.Numerics;
using Moonshell.App;
using Moonshell.Engine;
using Moonshell.Engine.Rendering;

namespace Moonshell.Backend.Tests;

/// <summary>The frame-rate panel and the script error box as the window draws them.</summary>
public class DevStatsOverlayScreenshotTests
{
    [WindowFact]
    public void The_panel_and_the_latest_script_error_are_drawn_over_the_picture_and_frames_go_on()
    {
        WindowThread.Run(() =>
        {
            World.Reset(new ManualClock());
            Debug.ConsoleEnabled = false;
            LuaErrors.Reset();
            Screen.Width = WindowRun.Width;
            Screen.Height = WindowRun.Height;
            var cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>()!;
            cam.BackgroundColor = new Color(1, 1, 1, 1);
            var overlay = DevStatsOverlay.Register(World.Current, showErrors: true);
            overlay.StatsShown = true;
            LuaErrors.Report("Update", "lua/lua_main/LuaStart.lua:12: attempt to index a nil value (local 'h')\nstack traceback:\n\tlua/lua_main/LuaStart.lua:12: in function 'Update'");

            var shot = WindowRun.Capture(30, name: "dev-stats-overlay");
            // The panel darkens the white picture at the top left; the error box is red at the bottom.
            var panel = WindowRun.At(shot, new Vector2(290, WindowRun.Height - 20));
            Assert.True(panel.R < 90 && panel.G < 90 && panel.B < 90, $"panel {panel} {WindowRun.Where("dev-stats-overlay")}");
            var box = WindowRun.At(shot, new Vector2(WindowRun.Width - 30, 20));
            Assert.True(box.R > box.G + 40 && box.R > box.B + 40, $"error box {box} {WindowRun.Where("dev-stats-overlay")}");
            // The measurements ran every frame.
            Assert.Equal(29, overlay.Stats.Count);
            Assert.True(overlay.Stats.FramesPerSecond > 0);

            // Dismissed, the box goes and the picture shows again.
            LuaErrors.Dismiss();
            var after = WindowRun.Capture(3, name: "dev-stats-overlay-dismissed");
            var clear = WindowRun.At(after, new Vector2(WindowRun.Width - 30, 20));
            Assert.True(clear.R > 240 && clear.G > 240 && clear.B > 240, $"after dismissing {clear}");
            LuaErrors.Reset();
        });
    }
}
