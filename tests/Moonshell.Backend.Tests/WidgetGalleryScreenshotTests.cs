/*
 * Loads the widget gallery scene into a real window, works its widgets with xdotool, and compares
 * the last drawn frame with positions read from the live layout. The body runs on the window
 * thread, which WindowRun.Capture insists on. Input is sent by frame number from the capture
 * callback, so order matters: the field is clicked and typed into first, and the joystick drag
 * that follows is still held when the screenshot is taken. The checks then read the screenshot and
 * the components' own state side by side.
 */
using System.Numerics;
using Moonshell.App;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Backend.Tests;

/// <summary>The gallery's widget page in a real window, driven with synthetic X input and checked at the pixels its layout predicts.</summary>
public class WidgetGalleryScreenshotTests
{
    [WindowFact]
    public void The_widget_page_draws_a_dragged_joystick_typed_text_an_animation_a_self_sizing_grid_and_nested_lists()
    {
        WindowThread.Run(() =>
        {
            World.Reset(new ManualClock());
            Debug.ConsoleEnabled = false;
            var problems = new LoggedProblems();
            Texture2D shot;
            Transform canvas;
            var press = Vector2.Zero;
            using (problems)
            {
                WidgetGalleryScene.Register();
                Assert.True(SceneManager.LoadScene(WidgetGalleryScene.Name));
                canvas = GameObject.Find("Canvas")!.Transform;
                // The boxes below are read only after this step of zero seconds, which runs a
                // frame of the loaded scene without moving time on.
                World.Current.Step(0);
                // The press lies 60 left of and 20 above the joystick's centre (y points up), so
                // the later checks can tell the place of the drag from the widget's own middle.
                press = ScreenBoxes.Of(canvas.Find("Joystick")!).Center + new Vector2(-60, 20);
                var field = ScreenBoxes.Of(canvas.Find("InputField")!).Center;
                // Only the two Chinese characters need spare keys; the space and "ok" are on the
                // keyboard map already. The bindings have to last until the window has read the
                // key events, hence the block around the whole capture.
                using (new SpareKeys("你好"))
                {
                    try
                    {
                        shot = WindowRun.Capture(frames: 40, name: "widgets", beforeCapture: f =>
                        {
                            if (f == 3) XdoTool.Run(["mousemove", .. XdoTool.Point(field)]);
                            if (f == 5) XdoTool.Run("click", "1");
                            if (f == 8) XdoTool.Run(["key", "--delay", "10", .. SpareKeys.KeyNames("你好 ok")]);
                            if (f == 14) XdoTool.Run(["mousemove", .. XdoTool.Point(press)]);
                            if (f == 16) XdoTool.Run("mousedown", "1");
                            // The drag counts from this point, 12 to the right of the press. The
                            // next move ends 120 further right at the same height, which gives the
                            // direction (1, 0) checked below.
                            if (f == 19) XdoTool.Run(["mousemove", .. XdoTool.Point(press + new Vector2(12, 0))]);
                            if (f == 22) XdoTool.Run(["mousemove", .. XdoTool.Point(press + new Vector2(132, 0))]);
                        });
                    }
                    finally
                    {
                        // The pressed button is state of the X server and would stay down for
                        // later tests if the capture threw. The release is sent after the last
                        // frame, so the joystick still reports a drag below.
                        XdoTool.Run("mouseup", "1");
                    }
                }
            }
            var where = WindowRun.Where("widgets");
            problems.AssertNone("no warnings or errors while drawing");

            // The joystick: the background where the drag began, the thumb held at the radius.
            var stick = canvas.Find("Joystick")!.GetComponent<ScrollCircle>()!;
            Assert.True(stick.IsDragging, "the joystick is being dragged " + where);
            var origin = press + new Vector2(12, 0);
            // Sampled on the left because the thumb has gone to the right and would cover the
            // background there.
            WindowRun.AssertColor(shot, origin + new Vector2(-50, 0), WidgetGalleryScene.StickBackground, 12, "joystick background " + where);
            WindowRun.AssertColor(shot, origin + new Vector2(WidgetGalleryScene.StickRadius, 0), WidgetGalleryScene.ThumbColor, 12, "joystick thumb " + where);
            WindowRun.AssertColor(shot, origin - new Vector2(0, WidgetGalleryScene.StickRadius + 15), WidgetGalleryScene.PanelColor, 6, "panel beyond the background " + where);
            Assert.StartsWith("方向 (1.00, 0.00)", canvas.Find("Joystick/Direction")!.GetComponent<Text>()!.text);

            // The input field holds the typed text, drawn in dark glyphs.
            var input = canvas.Find("InputField")!.GetComponent<InputField>()!;
            Assert.Equal("你好 ok", input.text);
            var textBox = ScreenBoxes.Of(input.TextComponent!.Transform);
            var dark = 0;
            // Counts pixels whose three channels sum to less than 200: a grey of 60 (180) counts,
            // a grey of 70 (210) does not.
            for (var y = (int)textBox.YMin; y < (int)textBox.YMax; y++)
                for (var x = (int)textBox.XMin; x < (int)textBox.XMax; x++)
                    if (shot.GetPixel(x, y) is var c && c.R + c.G + c.B < 200) dark++;
            Assert.True(dark > 40, $"typed glyphs drawn in the field ({dark} dark pixels) {where}");

            // The animation shows the frame it is on.
            var anim = canvas.Find("Animation")!.GetComponent<UISpriteAnimation>()!;
            Assert.Equal(4, anim.frames);
            // The expected colour follows the index the component holds after the run, so the
            // check doesn't fix which frame the animation must have reached.
            WindowRun.AssertColor(shot, ScreenBoxes.Of(anim.Transform).Center, WidgetGalleryScene.FrameColors[anim.mIndex], 12, $"animation frame {anim.mIndex} " + where);

            // The self-sizing grid stacks bars of their own heights from the top padding down.
            var grid = canvas.Find("Grid")!;
            // Walks down from 8 below the grid's top edge. Each bar is sampled at half its height,
            // then the position drops by that height plus a gap of 6: a bar of 30 is sampled 15
            // down and the next starts 36 down.
            var top = ScreenBoxes.Of(grid).YMax - 8;
            for (var i = 0; i < WidgetGalleryScene.BarHeights.Length; i++)
            {
                var h = WidgetGalleryScene.BarHeights[i];
                WindowRun.AssertColor(shot, new Vector2(ScreenBoxes.Of(grid).Center.X, top - h / 2), WidgetGalleryScene.BarColors[i % 2], 6, $"bar {i} " + where);
                top -= h + 6;
            }
            Assert.Equal(WidgetGalleryScene.BarHeights.Sum() + 18, grid.GetComponent<AutoSizeGridLayoutGroup>()!.AllLen);

            // The nested lists: a row of the outer list and a chip of the inner one.
            WindowRun.AssertColor(shot, ScreenBoxes.Of(canvas.Find("List/Viewport/Content/Row2")!).Center + new Vector2(-120, 0), WidgetGalleryScene.BarColors[0], 6, "outer row " + where);
            WindowRun.AssertColor(shot, ScreenBoxes.Of(canvas.Find("List/Viewport/Content/Chips/ChipContent/Chip0")!).Center + new Vector2(-28, 14), WidgetGalleryScene.ChipColor, 6, "inner chip " + where);
        });
    }
}
