/*
 * Runs ray casts over the colliders registered for the current world. Candidates prunes destroyed
 * colliders from the shared registry and filters the rest by enabled state, active object and
 * layer; Raycast then keeps the nearest hit, while RaycastAll collects and sorts them. A collider
 * reports at most one hit per ray, so passing through both sides of a box yields one entry.
 */
using System.Numerics;

namespace Moonshell.Engine;

/// <summary>Ray casts against the colliders of the world.</summary>
public static class Physics
{
    /// <summary>Every layer except 2 ("Ignore Raycast").</summary>
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;

    /// <summary>
    /// -1 has all 32 bits set, so the mask test in Candidates passes for any layer.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>The nearest hit within the distance on the layers of the mask; a miss leaves the hit zeroed.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        // NaN needs its own test because maxDistance < 0 is false for it; infinity passes and
        // means no limit.
        if (float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var found = false;
        var best = float.PositiveInfinity;
        foreach (var c in Candidates(layerMask))
        {
            // Only a strictly nearer hit replaces the best, so on equal distances the collider
            // attached first wins.
            if (!c.Raycast(ray, out var h, maxDistance) || h.Distance >= best) continue;
            best = h.Distance;
            hit = h;
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (direction.LengthSquared() <= 0) return false;
        return Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0) return Array.Empty<RaycastHit>();
        var hits = new List<RaycastHit>();
        foreach (var c in Candidates(layerMask))
            if (c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        // List.Sort is not stable: hits at equal distance come in no defined order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        direction.LengthSquared() <= 0 ? Array.Empty<RaycastHit>() : RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    private static List<Collider> Candidates(int layerMask)
    {
        var all = ColliderRegistry.Current.Colliders;
        all.RemoveAll(static c => c.IsDestroyed);
        var result = new List<Collider>(all.Count);
        foreach (var c in all)
        {
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            // Layer 5 tests bit 1 << 5 = 32, so a mask of 36 (32 + 4) accepts layers 5 and 2.
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            result.Add(c);
        }
        return result;
    }
}
