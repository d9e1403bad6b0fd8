/*
 * Checks the order in which RenderOrder.Collect lists a camera's sprites and meshes, and which
 * renderers it leaves out. The helpers build named renderers at a given position, with a queue for
 * meshes and a sorting order for sprites. The one test puts them all in a single scene, collects
 * them, then changes one queue and collects again.
 */
using System.Numerics;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.Tests.Rendering;

public class RenderOrderTests
{
    public RenderOrderTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Screen.Width = 800;
        Screen.Height = 600;
    }

    private static Sprite NewSprite()
    {
        // A 10x10 texture at 10 pixels per unit makes a sprite one unit wide and high, with its
        // pivot in the centre.
        var t = new Texture2D(10, 10);
        return new Sprite(t, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10);
    }

    private static MeshRenderer NewMesh(string name, Vector3 at, int? queue = null)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.Position = at;
        var mesh = new Mesh(name) { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        mesh.Triangles = new[] { 0, 1, 2 };
        go.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        var r = go.GetComponent<MeshRenderer>()!;
        // Without a queue the mesh is left with no material at all, which is a case of its own in
        // the sort.
        if (queue is { } q) r.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { RenderQueue = q };
        return r;
    }

    private static SpriteRenderer NewSpriteRenderer(string name, Vector3 at, int order = 0)
    {
        var go = new GameObject(name, typeof(SpriteRenderer));
        go.Transform.Position = at;
        var r = go.GetComponent<SpriteRenderer>()!;
        r.Sprite = NewSprite();
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void Queue_then_sorting_order_then_far_to_near_across_sprites_and_meshes()
    {
        var cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        // The camera looks along +z from -10, so z = 5 is 15 away and z = -2 is 8 away; the
        // farther sprite is drawn first.
        cam.Transform.Position = new Vector3(0, 0, -10);

        var nearSprite = NewSpriteRenderer("nearSprite", new Vector3(0, 0, -2));
        var farSprite = NewSpriteRenderer("farSprite", new Vector3(0, 0, 5));
        var orderedSprite = NewSpriteRenderer("orderedSprite", new Vector3(0, 0, 5), order: 1);
        var geometry = NewMesh("geometry", new Vector3(0, 0, -5));           // no material: queue 2000
        var overlay = NewMesh("overlay", new Vector3(0, 0, 5), queue: 3001); // above the sprites
        var early = NewMesh("early", Vector3.Zero, queue: 1000);
        var hidden = NewSpriteRenderer("hidden", Vector3.Zero);
        hidden.GameObject.Layer = 4;
        // Clears bit 4 of the mask, so the object on layer 4 is skipped while the other layers
        // stay visible.
        cam.CullingMask = ~(1 << 4);
        // It has a renderer but no sprite, so there is nothing to draw and it must not be listed.
        new GameObject("empty", typeof(SpriteRenderer));
        // At z = -20 it lies behind the camera and is left out.
        var behind = NewSpriteRenderer("behind", new Vector3(0, 0, -20));

        var list = new List<Renderer>();
        RenderOrder.Collect(cam, list);
        // Queues 1000 and 2000 come first, then the sprites, then 3001. Among the sprites, order 0
        // goes far to near, and orderedSprite comes last for its order 1 although it is as far
        // away as farSprite.
        Assert.Equal(new Renderer[] { early, geometry, farSprite, nearSprite, orderedSprite, overlay }, list);
        Assert.DoesNotContain(behind, list);

        // A queue copied from a UI material (3000) minus one puts a mesh before the sprites.
        overlay.SharedMaterial!.RenderQueue = 2999;
        // The same list is passed again, and six entries rather than twelve show that Collect
        // clears it first.
        RenderOrder.Collect(cam, list);
        Assert.Equal(new Renderer[] { early, geometry, overlay, farSprite, nearSprite, orderedSprite }, list);
    }
}
