using System.Globalization;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// Sprites by atlas and sprite name. An atlas N lives in the bundle "lib/atlas/N/N_atlas.ab", whose
/// template "N_atlas" lists its sprites (<see cref="AtlasInfos"/>); it is loaded on first use,
/// registered once and kept for the run.
/// </summary>
public static class AtlasUtil
{
    public const string AtlasPathFormat = "lib/atlas/{0}/{0}_atlas.ab";

    /// <summary>Atlas name to its sprites by name.</summary>
    public static readonly Dictionary<string, Dictionary<string, Sprite>> atlasDic = new(StringComparer.Ordinal);

    public static string AtlasPath(string atlasName) => string.Format(CultureInfo.InvariantCulture, AtlasPathFormat, atlasName);

    /// <summary>Sets a sprite of an atlas on an image (resized to the sprite's native size with <paramref name="isSetNative"/>), loading the atlas first if needed.</summary>
    public static void SetSprite(Image? source, string? atlas, string? sptName, bool isSetNative = false)
    {
        if (source is null || source.IsDestroyed)
        {
            Log.Error("图片被删除");
            return;
        }
        if (string.IsNullOrEmpty(atlas)) return;
        if (atlasDic.TryGetValue(atlas, out var sprites))
        {
            if (sptName is null || !sprites.TryGetValue(sptName, out var sprite)) return;
            source.Sprite = sprite;
            if (isSetNative) source.SetNativeSize();
            return;
        }
        LoadAtlas(atlas, () => SetSprite(source, atlas, sptName, isSetNative));
    }

    /// <summary>Sets a sprite of an atlas on a sprite renderer, loading the atlas first if needed.</summary>
    public static void SetSpriteRenderer(SpriteRenderer? source, string? atlas, string? sptName)
    {
        if (source is null || source.IsDestroyed)
        {
            Log.Error("图片被删除");
            return;
        }
        if (string.IsNullOrEmpty(atlas)) return;
        if (atlasDic.TryGetValue(atlas, out var sprites))
        {
            if (sptName is not null && sprites.TryGetValue(sptName, out var sprite)) source.Sprite = sprite;
            return;
        }
        LoadAtlas(atlas, () => SetSpriteRenderer(source, atlas, sptName));
    }

    /// <summary>Loads and registers an atlas, then calls <paramref name="backAction"/> with what the bundle manager delivered.</summary>
    public static void PreloadAtlas(string? atlasName, LoadAssetFinish? backAction)
    {
        if (string.IsNullOrEmpty(atlasName))
        {
            ResourceManager.Call(backAction, null, atlasName);
            return;
        }
        var manager = ResourceManager.Instance;
        if (manager is null) return;
        manager.LoadAsset(AtlasPath(atlasName), (obj, path) =>
        {
            Register(atlasName, obj);
            ResourceManager.Call(backAction, obj, path);
        }, 1);
    }

    /// <summary>The sprite, or null when the atlas is not registered or has no such sprite.</summary>
    public static Sprite? GetSprite(string? atlas, string? sptName)
    {
        if (atlas is null || sptName is null || !atlasDic.TryGetValue(atlas, out var sprites)) return null;
        return sprites.GetValueOrDefault(sptName);
    }

    public static Dictionary<string, Sprite>? GetSpriteDic(string? atlas) =>
        atlas is not null && atlasDic.TryGetValue(atlas, out var sprites) ? sprites : null;

    /// <summary>Forgets every atlas (a new run in tests).</summary>
    public static void ResetForNewRun()
    {
        atlasDic.Clear();
        MotionSpriteCache.Clear();
    }

    // The retry runs only when the load registered the atlas: a failed or empty load ends here with
    // an error instead of asking for the same missing bundle again and again.
    private static void LoadAtlas(string atlas, Action retry)
    {
        var manager = ResourceManager.Instance;
        if (manager is null) return;
        manager.LoadAsset(AtlasPath(atlas), (obj, _) =>
        {
            if (Register(atlas, obj)) retry();
        }, 1);
    }

    /// <summary>Registers atlas N from a delivered bundle or template; true when N is registered afterwards.</summary>
    private static bool Register(string atlas, object? delivered)
    {
        if (atlasDic.ContainsKey(atlas)) return true;
        var template = delivered switch
        {
            AssetBundle { IsUnloaded: false } bundle => bundle.LoadAsset<GameObject>(atlas + "_atlas"),
            GameObject go => go,
            _ => null,
        };
        var infos = template is null || template.IsDestroyed ? null : template.GetComponent<AtlasInfos>();
        if (infos is null)
        {
            Log.Error(delivered is null
                ? "atlas " + atlas + ": " + AtlasPath(atlas) + " could not be loaded"
                : "atlas " + atlas + ": no " + atlas + "_atlas template with AtlasInfos in " + AtlasPath(atlas));
            return false;
        }
        var spts = infos.spts ?? Array.Empty<Sprite?>();
        var sprites = new Dictionary<string, Sprite>(spts.Length, StringComparer.Ordinal);
        foreach (var sprite in spts)
            if (sprite is not null) sprites[sprite.Name] = sprite;
        atlasDic[atlas] = sprites;
        return true;
    }
}
