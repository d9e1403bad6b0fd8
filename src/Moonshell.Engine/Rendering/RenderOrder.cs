using System.Numerics;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Particles;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// The order a camera draws in. World renderers: render queue, then sorting order, then far to near
/// (there is no depth buffer between renderers), then enable order; sprites, meshes and particles
/// share one list, so a mesh of a lower queue lies behind a sprite of a higher one. The canvases
/// drawn with the camera join that list: each graphic sorts by its material's render queue (never
/// below the graphic before it in its canvas, so a canvas keeps its hierarchy order) and its
/// canvas's sorting order, after world renderers of the same queue and order. A particle effect
/// given a queue one above a graphic's and that canvas's sorting order thus lies just over it.
/// </summary>
public static class RenderOrder
{
    private struct Key
    {
        public int Queue;
        public int Sorting;
        // 0 world renderer, 1 canvas graphic.
        public int Kind;
        public float Z;
        // Enable order of a renderer; draw order of a canvas.
        public int Index;
        public int Item;
        public Renderer? Renderer;
        public Canvas? Canvas;
    }

    private static readonly List<Key> Keys = new();
    private static readonly KeyOrder CompareKeys = new();

    // A comparer object (not a lambda) so that sorting allocates nothing per frame.
    private sealed class KeyOrder : IComparer<Key>
    {
        public int Compare(Key a, Key b)
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.Sorting != b.Sorting) return a.Sorting.CompareTo(b.Sorting);
            if (a.Kind != b.Kind) return a.Kind.CompareTo(b.Kind);
            if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
            if (a.Index != b.Index) return a.Index.CompareTo(b.Index);
            return a.Item.CompareTo(b.Item);
        }
    }

    /// <summary>The queue a renderer is drawn in: its material's, or its kind's default without one.</summary>
    public static int QueueOf(Renderer r) =>
        r.SharedMaterial?.RenderQueue ?? (r is MeshRenderer ? Shader.QueueGeometry : Shader.QueueTransparent);

    /// <summary>Fills <paramref name="into"/> with the world renderers the camera draws, in drawing order.</summary>
    public static void Collect(Camera camera, List<Renderer> into)
    {
        into.Clear();
        CollectWorld(camera);
        Keys.Sort(CompareKeys);
        foreach (var k in Keys) into.Add(k.Renderer!);
        Keys.Clear();
    }

    /// <summary>
    /// Fills <paramref name="into"/> with everything the camera draws: its world renderers and the
    /// graphics of the canvases (of <paramref name="canvases"/>, in their drawing order) drawn with it.
    /// </summary>
    public static void Collect(Camera camera, IReadOnlyList<Canvas> canvases, List<DrawEntry> into)
    {
        into.Clear();
        CollectWorld(camera);
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (CameraOf(canvas) != camera) continue;
            var items = canvas.DrawItems;
            var sorting = canvas.SortingOrder;
            var queue = int.MinValue;
            for (var i = 0; i < items.Count; i++)
            {
                var g = items[i].Graphic;
                if (!g.IsDestroyed) queue = Math.Max(queue, g.MaterialForRendering.RenderQueue);
                Keys.Add(new Key { Queue = queue == int.MinValue ? Shader.QueueTransparent : queue, Sorting = sorting, Kind = 1, Index = c, Item = i, Canvas = canvas });
            }
        }
        Keys.Sort(CompareKeys);
        foreach (var k in Keys) into.Add(k.Canvas is not null ? new DrawEntry(k.Canvas, k.Item) : new DrawEntry(k.Renderer!));
        Keys.Clear();
    }

    /// <summary>Drawn over the whole screen after every camera (overlay, or a camera canvas without its camera).</summary>
    public static bool IsOverlay(Canvas c)
    {
        var root = c.RootCanvas;
        return root.RenderMode == RenderMode.ScreenSpaceOverlay
               || (root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is null);
    }

    /// <summary>The camera a non-overlay canvas is drawn with, or null (overlay, or its camera is off).</summary>
    public static Camera? CameraOf(Canvas c)
    {
        if (IsOverlay(c)) return null;
        var cam = c.RootCanvas.EventCamera;
        return cam is not null && cam.IsActiveAndEnabled ? cam : null;
    }

    private static void CollectWorld(Camera camera)
    {
        Keys.Clear();
        var all = Renderer.All;
        var view = camera.WorldToCameraMatrix;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled || (camera.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            if (!HasSomethingToDraw(r)) continue;
            var bounds = r.Bounds;
            if (!camera.CanSee(bounds)) continue;
            var at = r is SpriteRenderer ? r.Transform.Position : bounds.Center;
            Keys.Add(new Key { Queue = QueueOf(r), Sorting = r.SortingOrder, Z = Vector3.Transform(at, view).Z, Index = i, Renderer = r });
        }
    }

    private static bool HasSomethingToDraw(Renderer r) => r switch
    {
        SpriteRenderer s => s.Sprite is { IsDestroyed: false },
        MeshRenderer m => m.Mesh is { VertexCount: > 0 },
        ParticleSystemRenderer p => p.HasParticles,
        _ => true,
    };
}
