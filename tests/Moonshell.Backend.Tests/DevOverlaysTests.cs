/*
 * Toggles the block view and the UI outlines on, steps the world once and checks the map, its
 * camera and the layers, then toggles both off and checks that nothing is left.
 */
using System.Numerics;
using Moonshell.App;
using Moonshell.Engine;
using Moonshell.Engine.Rendering;

namespace Moonshell.Backend.Tests;

/// <summary>The desktop app's developer overlays, stepped headless.</summary>
public class DevOverlaysTests
{
    [Fact]
    public void The_block_overlay_shows_the_loaded_map_through_a_top_down_camera_until_toggled_off()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Screen.Width = 800;
        Screen.Height = 600;
        // 40 × 20 = 800 cells, one digit each; the text must hold exactly as many as its header
        // says for the size check below.
        Assert.True(AStar.Instance.LoadBlockText("40,20," + new string('0', 800), 3));
        var overlays = DevOverlays.Register(World.Current, windowed: false);

        overlays.ToggleBlocks();
        overlays.ToggleUILines();
        World.Current.Step(0.016f);

        var view = GameObject.Find("DevBlockView")!;
        var block = view.GetComponent<Block>()!;
        Assert.Equal((40, 20), (block.Width, block.Height));
        Assert.Single(block.ChunkObjects);
        var cam = Assert.Single(Camera.AllCameras);
        Assert.Equal(1 << DevOverlays.ViewLayer, cam.CullingMask);
        Assert.True(cam.DrawsOverUI);
        // The camera's mask holds this one layer, so a chunk on another layer would not be drawn.
        Assert.Equal(DevOverlays.ViewLayer, block.ChunkObjects[0].Layer);
        // The whole 20 × 10 grid is in view.
        Assert.True(cam.CanSee(block.ChunkObjects[0].GetComponent<MeshRenderer>()!.Bounds));
        foreach (var corner in new[] { new Vector3(0, 0.1f, 0), new Vector3(20, 0.1f, 10) })
        {
            var p = cam.WorldToViewportPoint(corner);
            Assert.InRange(p.X, 0f, 1f);
            Assert.InRange(p.Y, 0f, 1f);
        }
        Assert.True(overlays.UILinesShown);

        overlays.ToggleBlocks();
        overlays.ToggleUILines();
        // The view and its camera are checked after another step, as they were after switching on.
        World.Current.Step(0.016f);
        Assert.True(view.IsDestroyed);
        Assert.Empty(Camera.AllCameras);
        Assert.False(overlays.UILinesShown);
    }
}
