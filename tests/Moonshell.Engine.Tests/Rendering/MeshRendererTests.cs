/*
 * Checks the material list and world bounds of a MeshRenderer, and how long debug lines last. Each
 * test starts from a reset world and builds its own objects; the debug line test steps the world
 * by hand, because a step is what ends a frame.
 */
using System.Numerics;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.Tests.Rendering;

public class MeshRendererTests
{
    public MeshRendererTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    [Fact]
    public void Materials_keep_their_order_and_the_first_is_the_shared_material()
    {
        var r = new GameObject("m", typeof(MeshRenderer)).GetComponent<MeshRenderer>()!;
        Assert.Empty(r.SharedMaterials);
        var a = new Material(Shader.Find("Unlit/Texture")!);
        var b = new Material(Shader.Find("Unlit/Color")!);
        // The null is dropped and the rest close up, so b moves from index 2 to index 1.
        r.SharedMaterials = new[] { a, null!, b };
        Assert.Equal(new[] { a, b }, r.SharedMaterials);
        Assert.Same(a, r.SharedMaterial);
        var copy = r.SharedMaterials;
        // The getter hands out a copy: writing to it leaves the renderer's own list unchanged.
        copy[1] = a;
        Assert.Same(b, r.SharedMaterials[1]);
        // Setting the single material replaces index 0 only, so {a, b} becomes {b, b}.
        r.SharedMaterial = b;
        Assert.Equal(new[] { b, b }, r.SharedMaterials);
        Assert.Contains(r, Renderer.All);
    }

    [Fact]
    public void Bounds_are_the_filters_mesh_in_the_world()
    {
        var go = new GameObject("m", typeof(MeshFilter), typeof(MeshRenderer));
        var r = go.GetComponent<MeshRenderer>()!;
        go.Transform.Position = new Vector3(10, 0, 0);
        // With no mesh yet, the bounds are centred on the object's position.
        Assert.Equal(new Vector3(10, 0, 0), r.Bounds.Center);
        go.GetComponent<MeshFilter>()!.SharedMesh = new Mesh("quad")
        {
            Vertices = new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 0, 4) },
        };
        // The vertices span 0 to 2 in x and 0 to 4 in z, so the local centre is (1, 0, 2); the
        // position adds 10 in x.
        Assert.Equal(new Vector3(11, 0, 2), r.Bounds.Center);
        Assert.Equal(new Vector3(2, 0, 4), r.Bounds.Max - r.Bounds.Min);
    }

    [Fact]
    public void Debug_lines_last_for_the_frame_that_added_them()
    {
        World.Current.Step(0.016f);
        DebugLines.Add(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Single(DebugLines.ThisFrame);
        // The next step clears the line added before it, and a line added afterwards belongs to
        // the new frame.
        World.Current.Step(0.016f);
        Assert.Empty(DebugLines.ThisFrame);
        DebugLines.Add(Vector3.One, Vector3.Zero, Color.Blue);
        Assert.Equal(Vector3.One, Assert.Single(DebugLines.ThisFrame).Start);
    }
}
