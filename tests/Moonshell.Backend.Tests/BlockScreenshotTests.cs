using System.Numerics;
using Moonshell.Backend.Raylib;
using Moonshell.Engine;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.Backend.Tests;

/// <summary>The block view and the click-target outlines as the window draws them.</summary>
public class BlockScreenshotTests
{
    [WindowFact]
    public void Tiles_show_each_cells_colour_where_the_grid_puts_it_and_click_targets_get_blue_outlines()
    {
        WindowThread.Run(() =>
        {
            World.Reset(new ManualClock());
            Debug.ConsoleEnabled = false;
            Screen.Width = WindowRun.Width;
            Screen.Height = WindowRun.Height;

            // A camera straight above the 8 × 6 grid (4 × 3 world units), x to the right, rows upwards.
            var cam = new GameObject("top", typeof(Camera)).GetComponent<Camera>()!;
            cam.Orthographic = true;
            cam.OrthographicSize = 2f;
            cam.BackgroundColor = new Color(0.04f, 0.04f, 0.04f, 1f);
            cam.CullingMask = 1 << Block.ChunkLayer;
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            cam.Transform.Position = new Vector3(2f, 20f, 1.5f);

            var block = new GameObject("Block", typeof(Block)).GetComponent<Block>()!;
            block.Width = 8;
            block.Height = 6;
            var codes = new List<int>();
            for (var y = 0; y < 6; y++)
                for (var x = 0; x < 8; x++)
                    codes.Add((x + 2 * y) % 5);
            block.CreateBlocksRender(codes);
            // Painted after building: the picture must show the new code.
            block.SetBlocks(3.5f, 2.5f, (int)BlockType.red);

            // An invisible button: only its outline shows.
            var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
            var button = new GameObject("button", typeof(RectTransform), typeof(Image));
            var rt = (RectTransform)button.Transform;
            rt.SetParent(canvas.Transform, false);
            rt.AnchoredPosition = new Vector2(-300, 250);
            rt.SizeDelta = new Vector2(120, 60);
            button.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
            new GameObject("outlines", typeof(DebugUILine));
            RaylibDebugLines.Register(World.Current);

            var shot = WindowRun.Capture(name: "block-tiles");

            for (var y = 0; y < 6; y++)
                for (var x = 0; x < 8; x++)
                {
                    var code = block.BlockCodeList[x + 8 * y];
                    var centre = cam.WorldToScreenPoint(block.GetVector3Pos(x, y) + new Vector3(0, 0.1f, 0));
                    WindowRun.AssertColor(shot, new Vector2(centre.X, centre.Y), BlockTileAssets.TileColor(code), 6,
                        $"cell ({x}, {y}) of code {code} {WindowRun.Where("block-tiles")}");
                }
            Assert.Equal((int)BlockType.red, block.BlockCodeList[7 + 8 * 5]);
            // Outside the grid: the camera's background.
            WindowRun.AssertColor(shot, new Vector2(5, 5), new Color32(10, 10, 10, 255), 6, "background");
            // The button's left edge (x 40 on the 800 × 600 screen, from y 520 to 580) is a blue line; its inside is clear.
            WindowRun.AssertColor(shot, new Vector2(40, 550), new Color32(0, 0, 255, 255), 40, $"outline {WindowRun.Where("block-tiles")}");
            WindowRun.AssertColor(shot, new Vector2(100, 550), new Color32(10, 10, 10, 255), 6, "inside the outline");
        });
    }

    [WindowFact]
    public void The_block_view_draws_from_straight_above_over_a_perspective_camera_and_a_full_screen_UI()
    {
        WindowThread.Run(() =>
        {
            World.Reset(new ManualClock());
            Debug.ConsoleEnabled = false;
            Screen.Width = WindowRun.Width;
            Screen.Height = WindowRun.Height;
            // The start scene's kind of camera (perspective, every layer) and a UI that covers the window in red.
            var perspective = new GameObject("MainCamera", typeof(Camera)).GetComponent<Camera>()!;
            perspective.BackgroundColor = new Color(0, 0, 1, 1);
            var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
            var cover = new GameObject("cover", typeof(RectTransform), typeof(Image));
            var rt = (RectTransform)cover.Transform;
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(4000, 4000);
            cover.GetComponent<Image>()!.Color = new Color(1, 0, 0, 1);
            // A map of free cells (white tiles).
            Assert.True(AStar.Instance.LoadBlockText("40,30," + new string('0', 1200), 3));
            var overlays = Moonshell.App.DevOverlays.Register(World.Current, windowed: true);
            overlays.ToggleBlocks();

            var shot = WindowRun.Capture(4, name: "block-view-over-ui");
            // The middle of the window is a free tile from above: neither the UI's red nor the camera's blue.
            var middle = WindowRun.At(shot, new Vector2(WindowRun.Width / 2f + 3, WindowRun.Height / 2f + 3));
            Assert.True(middle.R > 200 && middle.G > 200 && middle.B > 200, $"found {middle} {WindowRun.Where("block-view-over-ui")}");
        });
    }
}
