using System.Numerics;
using Moonshell.Engine.Assets;

namespace Moonshell;

/// <summary>
/// The centre-pivot copies of atlas sprites that the rich texts place, one per atlas and sprite name,
/// so laying out the same line again makes no new sprites. A copy is dropped when its atlas no longer
/// gives the same sprite (unloaded, replaced or gone) and when every atlas is forgotten.
/// </summary>
internal static class MotionSpriteCache
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Dictionary<(string Atlas, string Name), (Sprite Source, Sprite Centred)> Copies = new();

    public static int Count => Copies.Count;

    /// <summary>The centred copy of a sprite of a loaded atlas; null (and any old copy dropped) when there is none.</summary>
    public static Sprite? Get(string atlas, string name, out Sprite? source)
    {
        source = AtlasUtil.GetSprite(atlas, name);
        var key = (atlas, name);
        if (source is null || source.IsDestroyed || source.Texture.IsDestroyed)
        {
            Copies.Remove(key);
            source = null;
            return null;
        }
        if (Copies.TryGetValue(key, out var entry) && ReferenceEquals(entry.Source, source)) return entry.Centred;
        var centred = new Sprite(source.Texture, source.TextureRect, Centre, source.PixelsPerUnit, source.Border) { Name = source.Name };
        Copies[key] = (source, centred);
        return centred;
    }

    /// <summary>Drops the copies of one atlas.</summary>
    public static void ReleaseAtlas(string atlas)
    {
        List<(string, string)>? doomed = null;
        foreach (var key in Copies.Keys)
            if (key.Atlas == atlas) (doomed ??= new()).Add(key);
        if (doomed is null) return;
        foreach (var key in doomed) Copies.Remove(key);
    }

    public static void Clear() => Copies.Clear();
}
