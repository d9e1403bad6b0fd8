/*
 * Builds bundle files in memory for the tests. The factories on BundleAsset describe single
 * assets, and Bundle turns them into an index and a list of payloads for BundleWriter. Manifest
 * takes the same route: it serialises the dependency lists to JSON and wraps them as one asset in
 * a bundle.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Moonshell.Engine.Assets.Serialization;
using Moonshell.Pack.Bundles;

namespace Moonshell.Tests.resources;

/// <summary>One asset to put into a test bundle.</summary>
internal sealed record BundleAsset(string Name, string Type, byte[]? Payload, string Extension = ".bin", string? Shader = null)
{
    public static BundleAsset Text(string name, string text) => new(name, BundleAssetTypes.Text, Encoding.UTF8.GetBytes(text), ".txt");

    public static BundleAsset Texture(string name, int width = 2, int height = 2) => new(name, BundleAssetTypes.Texture, TestBundles.Png(width, height), ".png");

    public static BundleAsset Material(string name, string json) => new(name, BundleAssetTypes.Material, Encoding.UTF8.GetBytes(json), ".mat");

    /// <summary>
    /// A shader has no payload; the index entry carries just the shader's name.
    /// </summary>
    public static BundleAsset ShaderAsset(string name, string shaderName) => new(name, BundleAssetTypes.Shader, null, "", shaderName);
}

/// <summary>Writes real bundle files (a zip with "index.json" and the payloads) and small PNG images.</summary>
internal static class TestBundles
{
    public static byte[] Bundle(string name, IEnumerable<string>? dependencies, params BundleAsset[] assets)
    {
        // Null dependencies become an empty list, so callers can pass null for a bundle that needs
        // nothing.
        var index = new BundleIndex { Name = name, Dependencies = dependencies?.ToList() ?? new List<string>() };
        var payloads = new List<BundlePayload>();
        foreach (var asset in assets)
        {
            var info = new BundleAssetInfo { Name = asset.Name, Type = asset.Type, Path = "src/" + asset.Name + asset.Extension };
            // Shaders exist in the index alone. Every other type needs a payload, because it is
            // used below without a null check.
            if (asset.Type == BundleAssetTypes.Shader)
            {
                info.Shader = asset.Shader;
            }
            else
            {
                // Files are numbered by payload, so equal asset names cannot collide and shaders
                // use up no number: a shader, a text and a texture give assets/0.txt and
                // assets/1.png.
                info.File = $"assets/{payloads.Count}{asset.Extension}";
                // PNG data is already compressed, so packing textures again would gain next to
                // nothing.
                payloads.Add(new BundlePayload(info.File, asset.Payload!, Compress: asset.Type != BundleAssetTypes.Texture));
            }
            index.Assets.Add(info);
        }
        return BundleWriter.WriteToArray(index, payloads);
    }

    public static byte[] Manifest(string target, IReadOnlyDictionary<string, List<string>> dependencies)
    {
        var data = new ManifestData { Target = target };
        // Sorting by ordinal name makes the output independent of the dictionary's order, while
        // the order within each dependency list is kept.
        foreach (var (name, deps) in dependencies.OrderBy(p => p.Key, StringComparer.Ordinal))
            data.Bundles.Add(new ManifestBundleInfo { Name = name, Hash = new string('0', 32), Dependencies = deps.ToList() });
        var json = JsonSerializer.SerializeToUtf8Bytes(data, BundleJsonContext.Default.ManifestData);
        return Bundle(target, null, new BundleAsset("AssetBundleManifest", BundleAssetTypes.Manifest, json, ".json"));
    }

    /// <summary>An RGBA PNG of the given size filled with one colour.</summary>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 100, byte b = 50, byte a = 255) =>
        Moonshell.Testing.TestPng.Filled(width, height, new Moonshell.Engine.Color32(r, g, b, a));

}
