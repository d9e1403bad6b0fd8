/*
 * Turns a source folder into bundle files on disk and a manifest bundle listing their names,
 * hashes and dependencies. Build drives two phases that share one BuildLog. The first scans the
 * sources, registers their shaders and turns each bundle into a PlannedBundle through Check and
 * CheckAsset, which only log what they find. The log is then the gate: one error from any check
 * ends the run before the write phase. The second phase writes the bundles one after another and
 * hashes each finished file, so the manifest, which needs those hashes, has to come last.
 */
using System.Text.Json;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Assets.Serialization;
using StbImageSharp;

namespace Moonshell.Pack.Bundles;

/// <summary>
/// Builds every bundle of a source folder and the manifest bundle of the target. Everything is
/// checked first (prefabs, scenes and materials through the engine's own readers, images, fonts
/// and sounds by their headers, references against the bundles of the build); when anything is
/// wrong nothing is written. Dependencies are the declared ones plus every bundle referred to.
/// </summary>
public static class BundleBuilder
{
    /// <summary>
    /// An asset that is ready to write, pairing the scanned source with the form its bytes take in
    /// the archive.
    /// </summary>
    private sealed class PlannedAsset
    {
        public required SourceAsset Source { get; init; }
        /// <summary>
        /// Path inside the archive. Null for shaders, which have no payload and are described by
        /// their index entry alone.
        /// </summary>
        public string? Entry { get; init; }
        public bool Compress { get; init; }
        /// <summary>Rewritten bytes (prefabs, scenes, materials); null means the file as it is.</summary>
        public byte[]? Data { get; init; }
    }

    /// <summary>
    /// Plan for one bundle, filled by Check and read again when the bundle is written and reported.
    /// </summary>
    private sealed class PlannedBundle
    {
        public required BundleSource Source { get; init; }
        public List<PlannedAsset> Assets { get; } = new();
        /// <summary>
        /// Sorted and free of duplicates, so the order in which references were found does not show
        /// in the index or the manifest.
        /// </summary>
        public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
    }

    public static BundleBuildResult Build(BundleBuildOptions options)
    {
        var log = new BuildLog();
        // The result holds the same log object, so errors added later still turn Succeeded to
        // false.
        var result = new BundleBuildResult(log);
        // The target serves as folder, file and bundle name at once, so separators, a drive colon
        // and the two dot names are refused before any path is built from it.
        if (string.IsNullOrWhiteSpace(options.Target) || options.Target.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || options.Target is "." or "..")
        {
            log.Error($"target '{options.Target}' is not a usable folder name");
            return result;
        }
        var sources = BundleSourceScanner.Scan(options.SourceDirectory, log);
        // ToDictionary throws on a repeated key; the scanner keeps only the first bundle of each
        // name, so the keys are unique here.
        var byName = sources.ToDictionary(b => b.Name, StringComparer.Ordinal);
        // Ignores case because bundle names are lower case while the target may not be: target
        // "Main.ab" and bundle "main.ab" would share one path on a file system that ignores case.
        if (byName.Keys.Any(n => string.Equals(n, options.Target, StringComparison.OrdinalIgnoreCase)))
            log.Error($"a bundle may not be named like the target folder '{options.Target}' (that is the manifest bundle)");
        foreach (var b in sources)
            foreach (var d in b.DeclaredDependencies)
                if (!byName.ContainsKey(d)) log.Error($"bundle '{b.Name}': dependency '{d}' is not part of this build");

        // Has to come before Check, since a material may name a shader from any bundle of the
        // build.
        var shaders = RegisterShaders(sources, log);
        List<PlannedBundle> plan;
        try
        {
            // ToList runs the checks here, while the shaders are registered. A lazy Select would
            // run them only after the finally block had removed the shaders again.
            plan = sources.Select(b => Check(b, byName, log)).ToList();
        }
        finally
        {
            // The shader registry outlives this call, so the additions are taken back even when a
            // check throws. Shaders that were known beforehand are not in the list and stay.
            foreach (var s in shaders) Shader.Unregister(s);
        }
        if (log.HasErrors) return result;

        var outDir = Path.Combine(Path.GetFullPath(options.OutputDirectory), options.Target);
        // One more than the bundles, for the manifest: 11 bundles count up to [11/12] and the
        // manifest reports [12/12].
        var total = plan.Count + 1;
        var n = 0;
        foreach (var bundle in plan)
        {
            n++;
            options.Progress?.WriteLine($"[{n}/{total}] {bundle.Source.Name}");
            // Slashes in the name become subfolders, so "ui/login.ab" lands in a "ui" folder below
            // the target.
            var path = Path.Combine(outDir, bundle.Source.Name.Replace('/', Path.DirectorySeparatorChar));
            try
            {
                WriteBundle(bundle, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"bundle '{bundle.Source.Name}': could not be written to {path}: {e.Message}");
                // Stops at the first failed write. Bundles written before it stay on disk and in
                // the result, while Manifest stays null.
                return result;
            }
            // The hash is taken from the file on disk after writing, and WriteManifest later
            // copies it from this record.
            result.Bundles.Add(new BuiltBundle(bundle.Source.Name, path, BundleWriter.HashFile(path), bundle.Dependencies.ToList(), bundle.Assets.Count));
        }

        options.Progress?.WriteLine($"[{total}/{total}] {options.Target} (manifest)");
        var manifestPath = Path.Combine(outDir, options.Target);
        try
        {
            WriteManifest(options.Target, result.Bundles, manifestPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"manifest: could not be written to {manifestPath}: {e.Message}");
            return result;
        }
        result.Manifest = new BuiltBundle(options.Target, manifestPath, BundleWriter.HashFile(manifestPath), Array.Empty<string>(), 1);
        return result;
    }

    /// <summary>Makes the shaders of the build known, so materials naming them check out.</summary>
    private static List<Shader> RegisterShaders(List<BundleSource> sources, BuildLog log)
    {
        var registered = new List<Shader>();
        foreach (var asset in sources.SelectMany(b => b.Assets).Where(a => a.Type == BundleAssetTypes.Shader))
        {
            if (!ReadShader(asset, log)) continue;
            // A name that is already known is neither replaced nor listed, so Build will not
            // unregister a shader it did not add. This also covers two files declaring the same
            // name.
            if (Shader.Find(asset.Info.Shader!) is not null) continue;
            registered.Add(Shader.Register(new Shader(asset.Info.Shader!, asset.Info.RenderQueue ?? Shader.QueueTransparent, asset.Info.Passes ?? 1)));
        }
        return registered;
    }

    /// <summary>
    /// Copies the shader's values into asset.Info, which later goes into the bundle index. False
    /// means there is no usable name to register. An unknown key is logged but still gives true, so
    /// materials naming the shader do not add errors of their own.
    /// </summary>
    private static bool ReadShader(SourceAsset asset, BuildLog log)
    {
        using var doc = SourceJson.Read(asset.FullPath, asset.RelativePath, log);
        if (doc is null) return false;
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(name.GetString()))
        {
            log.Error($"{asset.RelativePath}: a shader file is {{\"name\": \"UI/Gray\", \"renderQueue\": 3000, \"passes\": 1}}");
            return false;
        }
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("name" or "renderQueue" or "passes")) log.Error($"{asset.RelativePath}: unknown key \"{p.Name}\"");
        asset.Info.Shader = name.GetString();
        if (e.TryGetProperty("renderQueue", out var q))
        {
            if (q.TryGetInt32(out var queue)) asset.Info.RenderQueue = queue;
            else log.Error($"{asset.RelativePath}: \"renderQueue\" must be a whole number");
        }
        if (e.TryGetProperty("passes", out var p2))
        {
            if (p2.TryGetInt32(out var passes) && passes >= 1) asset.Info.Passes = passes;
            else log.Error($"{asset.RelativePath}: \"passes\" must be a whole number of at least 1");
        }
        return true;
    }

    /// <summary>
    /// Plans one bundle. Rejected assets are left out, but their errors are in the log, so a
    /// shortened plan never reaches the write phase.
    /// </summary>
    private static PlannedBundle Check(BundleSource bundle, IReadOnlyDictionary<string, BundleSource> all, BuildLog log)
    {
        var planned = new PlannedBundle { Source = bundle };
        foreach (var d in bundle.DeclaredDependencies) planned.Dependencies.Add(d);
        // One checker serves all assets of the bundle and collects the bundles they refer to, so
        // ReferencedBundles is read only after the loop.
        var checker = new ReferenceChecker(all, bundle);
        foreach (var asset in bundle.Assets)
        {
            var a = CheckAsset(asset, checker, log);
            if (a is not null) planned.Assets.Add(a);
        }
        foreach (var d in checker.ReferencedBundles) planned.Dependencies.Add(d);
        // A bundle may refer to its own assets but must not depend on itself. Removing a name that
        // is absent does nothing.
        planned.Dependencies.Remove(bundle.Name);
        return planned;
    }

    /// <summary>
    /// Checks one asset by type and chooses how it is stored. Null drops it from the plan; failed
    /// image, font and audio checks still return an asset, and there the logged error alone stops
    /// the build.
    /// </summary>
    private static PlannedAsset? CheckAsset(SourceAsset asset, ReferenceChecker checker, BuildLog log)
    {
        var info = asset.Info;
        // ReadShader has already read the file and filled Info, so there are no bytes left to
        // store.
        if (info.Type == BundleAssetTypes.Shader) return new PlannedAsset { Source = asset };
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(asset.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{asset.RelativePath}: {e.Message}");
            return null;
        }
        // Only the extension is lowered: an asset named "icons/Ok" from OK.PNG becomes
        // "data/icons/Ok.png".
        var entry = "data/" + info.Name + Path.GetExtension(asset.FullPath).ToLowerInvariant();
        var source = $"{checker.Current.Name}:{info.Name} ({asset.RelativePath})";
        switch (info.Type)
        {
            case BundleAssetTypes.Texture:
            case BundleAssetTypes.Sprite:
            case BundleAssetTypes.Atlas:
                CheckImage(asset, bytes, log);
                return new PlannedAsset { Source = asset, Entry = entry, Compress = false };
            case BundleAssetTypes.Font:
                if (!LooksLikeFont(bytes)) log.Error($"{asset.RelativePath}: not a TrueType or OpenType font");
                return new PlannedAsset { Source = asset, Entry = entry, Compress = true };
            case BundleAssetTypes.Audio:
                if (!LooksLikeAudio(bytes, info.AudioFormat)) log.Error($"{asset.RelativePath}: not a {info.AudioFormat} file");
                return new PlannedAsset { Source = asset, Entry = entry, Compress = info.AudioFormat == "wav" };
            case BundleAssetTypes.Material:
            {
                // Problems are collected in the context and copied to the build log below, where
                // each counts as an error.
                var context = new AssetReadContext(source, checker) { LogProblems = false };
                MaterialReader.Read(bytes, info.Name, context);
                foreach (var p in context.Problems) log.Error(p);
                return context.HasProblems ? null : new PlannedAsset { Source = asset, Entry = entry, Compress = true, Data = PrefabCanonicalizer.Compress(bytes) };
            }
            case BundleAssetTypes.Prefab:
            case BundleAssetTypes.Scene:
            {
                var context = new AssetReadContext(source, checker) { LogProblems = false };
                var ok = info.Type == BundleAssetTypes.Prefab ? PrefabReader.ValidatePrefab(bytes, context) : PrefabReader.ValidateScene(bytes, context);
                foreach (var p in context.Problems) log.Error(p);
                // The rewritten bytes are kept in the plan, so the source file is not read again
                // when writing.
                return ok ? new PlannedAsset { Source = asset, Entry = entry, Compress = true, Data = PrefabCanonicalizer.Rewrite(bytes) } : null;
            }
            // Other types have no content check here; their bytes are stored as found, with
            // compression.
            default:
                return new PlannedAsset { Source = asset, Entry = entry, Compress = true };
        }
    }

    private static void CheckImage(SourceAsset asset, byte[] bytes, BuildLog log)
    {
        ImageInfo? image;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            image = ImageInfo.FromStream(stream);
        }
        catch (Exception)
        {
            // Whatever the decoder throws on broken data counts as "not an image" and is reported
            // below, so one bad file does not end the whole check.
            image = null;
        }
        if (image is not { Width: > 0, Height: > 0 } size)
        {
            log.Error($"{asset.RelativePath}: not an image that can be decoded");
            return;
        }
        void CheckRect(float[]? rect, string what)
        {
            if (rect is null) return;
            // A rect is x, y, width, height and may touch the image edge. In a 64×64 image [32, 0,
            // 32, 64] passes because 32 + 32 = 64, while [40, 0, 32, 64] reaches 72 and fails.
            if (rect[2] <= 0 || rect[3] <= 0 || rect[0] < 0 || rect[1] < 0 || rect[0] + rect[2] > size.Width || rect[1] + rect[3] > size.Height)
                log.Error($"{asset.RelativePath}: {what} [{string.Join(", ", rect)}] does not fit the {size.Width}×{size.Height} image");
        }
        CheckRect(asset.Info.Rect, "sprite rect");
        foreach (var s in asset.Info.Sprites ?? new List<AtlasSpriteInfo>()) CheckRect(s.Rect, $"sprite '{s.Name}' rect");
    }

    /// <summary>
    /// Accepts the sfnt version 00 01 00 00 and the tags for CFF outlines, Apple TrueType and font
    /// collections. The length test comes first, so the direct indexing stays in range.
    /// </summary>
    private static bool LooksLikeFont(byte[] b) => b.Length >= 12 && (
        (b[0] == 0 && b[1] == 1 && b[2] == 0 && b[3] == 0) || Magic(b, "OTTO") || Magic(b, "true") || Magic(b, "ttcf"));

    /// <summary>
    /// WAV needs "RIFF" and, after the four size bytes, "WAVE". MP3 starts with an ID3 tag or a
    /// frame sync of eleven set bits: FF FB passes because FB &amp; E0 is E0. An unknown or null
    /// format fails.
    /// </summary>
    private static bool LooksLikeAudio(byte[] b, string? format) => format switch
    {
        "wav" => b.Length >= 12 && Magic(b, "RIFF") && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E',
        "ogg" => Magic(b, "OggS"),
        "mp3" => Magic(b, "ID3") || (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0),
        _ => false,
    };

    /// <summary>
    /// Compares leading bytes with ASCII text; data shorter than the text is no match rather than
    /// an error.
    /// </summary>
    private static bool Magic(byte[] b, string text)
    {
        if (b.Length < text.Length) return false;
        for (var i = 0; i < text.Length; i++) if (b[i] != text[i]) return false;
        return true;
    }

    private static void WriteBundle(PlannedBundle bundle, string path)
    {
        var index = new BundleIndex
        {
            Name = bundle.Source.Name,
            Scene = bundle.Source.IsSceneBundle,
            Dependencies = bundle.Dependencies.ToList(),
        };
        foreach (var a in bundle.Assets)
        {
            // Set before the index is handed over, so each index entry names the same archive path
            // that Payloads yields for it.
            a.Source.Info.File = a.Entry;
            index.Assets.Add(a.Source.Info);
        }
        // Payloads is lazy, so source files are read during this call, and a read failure surfaces
        // here and is caught in Build as a failed write.
        BundleWriter.WriteFile(path, index, Payloads(bundle));
    }

    // Files are read one at a time while writing, so a large build never holds every payload at once.
    private static IEnumerable<BundlePayload> Payloads(PlannedBundle bundle)
    {
        // Prefers the rewritten bytes and falls back to the source file; shaders are skipped for
        // want of an entry.
        foreach (var a in bundle.Assets)
            if (a.Entry is not null) yield return new BundlePayload(a.Entry, a.Data ?? File.ReadAllBytes(a.Source.FullPath), a.Compress);
    }

    private static void WriteManifest(string target, List<BuiltBundle> bundles, string path)
    {
        var data = new ManifestData { Target = target };
        // Sorted by name because bundles from a list file arrive in the order of that list, which
        // should not change the manifest.
        foreach (var b in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
            data.Bundles.Add(new ManifestBundleInfo { Name = b.Name, Hash = b.Hash, Dependencies = b.Dependencies.ToList() });
        const string entry = "data/" + AssetBundleManifest.AssetName + ".json";
        // The manifest is packed as an ordinary bundle with a single JSON asset, named after the
        // target.
        var index = new BundleIndex
        {
            Name = target,
            Assets = { new BundleAssetInfo { Name = AssetBundleManifest.AssetName, Type = BundleAssetTypes.Manifest, File = entry } },
        };
        BundleWriter.WriteFile(path, index, new[]
        {
            new BundlePayload(entry, JsonSerializer.SerializeToUtf8Bytes(data, BundleJsonContext.Default.ManifestData), true),
        });
    }
}
