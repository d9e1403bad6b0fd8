using System.Numerics;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// The order a camera draws its world renderers in: render queue, then sorting order, then far to
/// near (there is no depth buffer between renderers), then enable order. Sprites and meshes share
/// one list, so a mesh of a lower queue lies behind a sprite of a higher one.
/// </summary>
public static class RenderOrder
{
    /// <summary>The queue a renderer is drawn in: its material's, or its kind's default without one.</summary>
    public static int QueueOf(Renderer r) =>
        r.SharedMaterial?.RenderQueue ?? (r is MeshRenderer ? Shader.QueueGeometry : Shader.QueueTransparent);

    /// <summary>Fills <paramref name="into"/> with what the camera draws, in drawing order.</summary>
    public static void Collect(Camera camera, List<Renderer> into)
    {
        into.Clear();
        var all = Renderer.All;
        var keys = new List<(Renderer r, int queue, float z, int index)>(all.Count);
        var view = camera.WorldToCameraMatrix;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled || (camera.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            if (!HasSomethingToDraw(r)) continue;
            var bounds = r.Bounds;
            if (!camera.CanSee(bounds)) continue;
            var at = r is SpriteRenderer ? r.Transform.Position : bounds.Center;
            keys.Add((r, QueueOf(r), Vector3.Transform(at, view).Z, i));
        }
        keys.Sort(static (a, b) =>
        {
            if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
            var sa = a.r.SortingOrder;
            var sb = b.r.SortingOrder;
            if (sa != sb) return sa.CompareTo(sb);
            if (a.z != b.z) return b.z.CompareTo(a.z);
            return a.index.CompareTo(b.index);
        });
        foreach (var k in keys) into.Add(k.r);
    }

    private static bool HasSomethingToDraw(Renderer r) => r switch
    {
        SpriteRenderer s => s.Sprite is { IsDestroyed: false },
        MeshRenderer m => m.Mesh is { VertexCount: > 0 },
        _ => true,
    };
}
