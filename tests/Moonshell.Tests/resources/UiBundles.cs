using System.Text;
using System.Text.Json;
using Moonshell.Engine.Assets.Serialization;
using Moonshell.Pack.Bundles;

namespace Moonshell.Tests.resources;

/// <summary>Bundles for the UI helpers: sprite atlases with their template, and the font template.</summary>
internal static class UiBundles
{
    /// <summary>
    /// The bundle of atlas N ("lib/atlas/N/N_atlas.ab"): a 64 x 64 sheet with the named 16 x 8
    /// sprites side by side, and the template "N_atlas" whose AtlasInfos lists
    /// <paramref name="listed"/> (the sprites by default; names may repeat).
    /// </summary>
    public static void AddAtlas(ResourceFixture f, Place place, string atlas, string[] sprites, string[]? listed = null, bool withTemplate = true)
    {
        var sheet = new BundleAssetInfo
        {
            Name = atlas + "_sheet",
            Type = BundleAssetTypes.Atlas,
            File = "assets/sheet.png",
            Sprites = sprites.Select((s, i) => new AtlasSpriteInfo { Name = s, Rect = new float[] { i * 16 % 64, i / 4 * 8, 16, 8 } }).ToList(),
        };
        var index = new BundleIndex { Name = AtlasUtil.AtlasPath(atlas) };
        index.Assets.Add(sheet);
        var payloads = new List<BundlePayload> { new("assets/sheet.png", TestBundles.Png(64, 64), false) };
        if (withTemplate)
        {
            var refs = (listed ?? sprites).Select(s => new Dictionary<string, string> { ["$asset"] = sheet.Name + "#" + s });
            var prefab = Prefab(atlas + "_atlas", "Moonshell.AtlasInfos", new Dictionary<string, object> { ["spts"] = refs });
            index.Assets.Add(new BundleAssetInfo { Name = atlas + "_atlas", Type = BundleAssetTypes.Prefab, File = "assets/template.prefab" });
            payloads.Add(new BundlePayload("assets/template.prefab", prefab, true));
        }
        Add(f, place, index, payloads);
    }

    /// <summary>The font template bundle with the named fonts (bytes that stand for TTF data).</summary>
    public static void AddFontTemplate(ResourceFixture f, params string[] fonts)
    {
        var (index, payloads) = FontTemplate(fonts);
        Add(f, Place.Package, index, payloads);
    }

    /// <summary>The bytes of the font template bundle, for a package built elsewhere.</summary>
    public static byte[] FontTemplateBundle(params string[] fonts)
    {
        var (index, payloads) = FontTemplate(fonts);
        return BundleWriter.WriteToArray(index, payloads);
    }

    private static (BundleIndex, List<BundlePayload>) FontTemplate(string[] fonts)
    {
        var index = new BundleIndex { Name = "prefab/ui/common/fontprefab.ab" };
        var payloads = new List<BundlePayload>();
        foreach (var font in fonts)
        {
            index.Assets.Add(new BundleAssetInfo { Name = font, Type = BundleAssetTypes.Font, File = $"assets/{font}.ttf" });
            payloads.Add(new BundlePayload($"assets/{font}.ttf", Encoding.UTF8.GetBytes("ttf " + font), true));
        }
        var refs = fonts.Select(n => (object?)new Dictionary<string, string> { ["$asset"] = n }).Append(null);
        index.Assets.Add(new BundleAssetInfo { Name = CommonUtil.FontPrefabAsset, Type = BundleAssetTypes.Prefab, File = "assets/FontPrefab.prefab" });
        payloads.Add(new BundlePayload("assets/FontPrefab.prefab",
            Prefab(CommonUtil.FontPrefabAsset, "Moonshell.FontPrefabs", new Dictionary<string, object> { ["fonts"] = refs }), true));
        return (index, payloads);
    }

    private static void Add(ResourceFixture f, Place place, BundleIndex index, List<BundlePayload> payloads)
    {
        f.Dependencies[index.Name] = new List<string>();
        f.AddFile(place, ResourceFixture.Target + "/" + index.Name, BundleWriter.WriteToArray(index, payloads));
    }

    private static byte[] Prefab(string name, string component, Dictionary<string, object> fields) =>
        JsonSerializer.SerializeToUtf8Bytes(new
        {
            format = 1,
            root = new { name, components = new[] { new { type = component, fields } } },
        });
}
