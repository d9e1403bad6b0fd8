/*
 * Answers resource requests for the current world by normalised path: in-memory registrations come
 * first, then the package entries for that path, tried in index order until one yields the
 * requested type. Load filters candidates by the kind their extension implies, LoadEntry reads and
 * caches them in the world's ResourceStore, and Fits turns the result into the type asked for.
 * Prefabs and materials can name other resources, so their readers may come back into Load through
 * ResourceResolver; the store's Loading set stops such a chain from going round in circles.
 */
using Moonshell.Engine.Assets.Zip;

namespace Moonshell.Engine.Assets;

/// <summary>
/// Built-in resources: files of the application package under "assets/resources/", named by their
/// path without extension ("ui/Alert" for "assets/resources/ui/Alert.prefab"), plus what code or
/// tests register in memory (asked first). Text files give a <see cref="TextAsset"/>, ".prefab"
/// files a prefab in the asset store, images a <see cref="Texture2D"/>, ".ttf" a <see cref="Font"/>,
/// sounds an <see cref="AudioClip"/>, ".mat" a <see cref="Material"/>. A missing resource, or one of
/// another kind than asked for, gives null: Load&lt;TextAsset&gt; is the "is there such a text" test.
/// </summary>
public static class Resources
{
    public const string PackageFolder = "assets/resources/";

    private static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };
    private static readonly string[] AudioExtensions = { ".wav", ".ogg", ".mp3" };

    public static EngineObject? Load(string path) => Load(path, null);

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> as <paramref name="type"/> (any kind when null), or null.</summary>
    public static EngineObject? Load(string path, Type? type)
    {
        var key = Normalize(path);
        if (key is null) return null;
        var store = ResourceStore.Of(World.Current);
        if (store.Registered.TryGetValue(key, out var registered))
        {
            // A destroyed registration is dropped and the search moves on to the package. A live
            // one ends the search even when its type does not fit, so it hides package files at
            // the same path.
            if (registered.IsDestroyed) store.Registered.Remove(key);
            else return Fits(registered, type);
        }
        var archive = PackageArchives.Get(Application.PackagePath, out _);
        if (archive is null) return null;
        foreach (var entry in Candidates(archive, key))
        {
            // Filtering by extension avoids reading and caching entries that cannot give the type:
            // with "ui/Alert.png" and "ui/Alert.prefab" present, a request for a GameObject passes
            // over the image.
            if (type is not null && !KindGives(KindOf(entry), type)) continue;
            var asset = LoadEntry(archive, entry, store);
            if (asset is null) continue;
            // A prefab passes the filter above for any component type; only here does it show
            // whether it has that component. If not, the next candidate gets its turn.
            var fitting = Fits(asset, type);
            if (fitting is not null) return fitting;
        }
        return null;
    }

    /// <summary>Registers an in-memory resource under a path (replacing one registered before).</summary>
    public static void Register(string path, EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = Normalize(path) ?? throw new ArgumentException("empty resource path", nameof(path));
        ResourceStore.Of(World.Current).Registered[key] = asset;
    }

    /// <summary>Registers a text resource; its asset name is the path's last part.</summary>
    public static TextAsset RegisterText(string path, string text)
    {
        var key = Normalize(path) ?? throw new ArgumentException("empty resource path", nameof(path));
        // "ui/Title" gives the name "Title"; without a slash LastIndexOf returns -1 and the whole
        // key is the name.
        var asset = new TextAsset(key[(key.LastIndexOf('/') + 1)..], text);
        Register(key, asset);
        return asset;
    }

    public static bool Unregister(string path)
    {
        var key = Normalize(path);
        return key is not null && ResourceStore.Of(World.Current).Registered.Remove(key);
    }

    /// <summary>Forgets a loaded resource so that the next load reads it again (prefabs are destroyed).</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        if (asset is null) return;
        var store = ResourceStore.Of(World.Current);
        // The keys are collected before the removal so that Loaded does not change while it is
        // enumerated. Registered is not touched here.
        foreach (var key in store.Loaded.Where(kv => kv.Value == asset).Select(kv => kv.Key).ToArray())
            store.Loaded.Remove(key);
        if (asset is GameObject && !asset.IsDestroyed) EngineObject.DestroyImmediate(asset);
    }

    private static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var key = path.Replace('\\', '/').Trim('/');
        return key.Length == 0 ? null : key;
    }

    private static IEnumerable<string> Candidates(ZipArchiveReader archive, string key)
    {
        var index = ResourceIndex.Of(archive);
        var found = index.Find(key);
        if (found.Count > 0) return found;
        // A path given with its extension ("config.txt") still finds its file.
        var dot = key.LastIndexOf('.');
        // "config.txt" is looked up as "config", then only the entry whose full name matches is
        // kept, so "config.json" is not returned in its place. The dot test mirrors the one that
        // builds the index keys.
        if (dot > key.LastIndexOf('/') + 1)
        {
            var full = Resources.PackageFolder + key;
            return index.Find(key[..dot]).Where(e => string.Equals(e, full, StringComparison.OrdinalIgnoreCase));
        }
        return Array.Empty<string>();
    }

    private enum Kind { Text, Prefab, Texture, Font, Audio, Material }

    private static Kind KindOf(string entry)
    {
        var ext = Path.GetExtension(entry).ToLowerInvariant();
        if (ext == ".prefab") return Kind.Prefab;
        if (ext == ".mat") return Kind.Material;
        if (ext is ".ttf" or ".otf") return Kind.Font;
        if (Array.IndexOf(ImageExtensions, ext) >= 0) return Kind.Texture;
        if (Array.IndexOf(AudioExtensions, ext) >= 0) return Kind.Audio;
        // Unlisted extensions, and names without one, count as text.
        return Kind.Text;
    }

    private static bool KindGives(Kind kind, Type type)
    {
        var produced = kind switch
        {
            Kind.Prefab => typeof(GameObject),
            Kind.Material => typeof(Material),
            Kind.Font => typeof(Font),
            Kind.Texture => typeof(Texture2D),
            Kind.Audio => typeof(AudioClip),
            _ => typeof(TextAsset),
        };
        // Component types let prefabs through because Fits can fetch the component from the loaded
        // object.
        return type.IsAssignableFrom(produced) || (kind == Kind.Prefab && typeof(Component).IsAssignableFrom(type));
    }

    private static EngineObject? Fits(EngineObject asset, Type? type)
    {
        if (type is null || type.IsInstanceOfType(asset)) return asset;
        if (asset is GameObject go && typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type);
        return null;
    }

    /// <summary>
    /// The cache key is the entry name, not the requested path, so "ui/alert" and "ui/Alert" can
    /// share one instance. Failures are not cached; the next request reads the entry again.
    /// </summary>
    private static EngineObject? LoadEntry(ZipArchiveReader archive, string entry, ResourceStore store)
    {
        if (store.Loaded.TryGetValue(entry, out var cached))
        {
            if (!cached.IsDestroyed) return cached;
            store.Loaded.Remove(entry);
        }
        // Add returns false when this entry is already being loaded further up the call chain, as
        // when a prefab's "$asset" leads back to itself. The inner request then gets null instead
        // of recursing without end.
        if (!store.Loading.Add(entry))
        {
            Debug.LogWarning($"resource '{entry}' refers to itself");
            return null;
        }
        try
        {
            var bytes = archive.ReadEntry(entry, out var error);
            if (bytes is null)
            {
                Debug.LogError($"resource '{entry}' could not be read: {error}");
                return null;
            }
            var relative = entry[PackageFolder.Length..];
            var name = Path.GetFileNameWithoutExtension(relative);
            EngineObject? asset = KindOf(entry) switch
            {
                Kind.Prefab => PrefabReader.ReadPrefab(bytes, new AssetReadContext("resources/" + relative, ResourceResolver.Instance)),
                Kind.Material => MaterialReader.Read(bytes, name, new AssetReadContext("resources/" + relative, ResourceResolver.Instance)),
                Kind.Texture => Texture2D.FromImageBytes(bytes, name),
                Kind.Font => new Font(name, bytes),
                Kind.Audio => new AudioClip(name, bytes, Path.GetExtension(entry).TrimStart('.').ToLowerInvariant()),
                _ => new TextAsset(name, bytes),
            };
            if (asset is null) return null;
            // The root takes the file's name, whatever name the prefab data gave it.
            if (asset is GameObject root) root.Name = name;
            store.Loaded[entry] = asset;
            return asset;
        }
        finally
        {
            // Runs on every exit, also when a reader throws; an entry left in Loading would be
            // refused as self-referring from then on.
            store.Loading.Remove(entry);
        }
    }

    /// <summary>Inside resources, "$asset" references name other resource paths.</summary>
    private sealed class ResourceResolver : IAssetReferenceResolver
    {
        public static readonly ResourceResolver Instance = new();

        /// <summary>
        /// A reference with a bundle name is answered by that open bundle alone, with no fallback
        /// to resources. Otherwise the path goes through Load, so registrations and the cache apply
        /// to it as well.
        /// </summary>
        public EngineObject? Resolve(AssetReference reference, Type expectedType, out string? error)
        {
            if (reference.Bundle is not null)
            {
                var bundle = AssetBundle.GetLoadedAssetBundle(reference.Bundle);
                if (bundle is null)
                {
                    error = $"bundle '{reference.Bundle}' is not open";
                    return null;
                }
                var fromBundle = bundle.LoadAssetCore(reference.AssetPath, expectedType, out error);
                return fromBundle;
            }
            var asset = Load(reference.Asset, expectedType);
            // A resource is a single object, so a reference to a part of one is refused even
            // though the resource itself was found.
            if (asset is not null && reference.SubAsset is not null)
            {
                error = $"resource '{reference.Asset}' has no parts ('#{reference.SubAsset}')";
                return null;
            }
            error = asset is null ? $"no resource '{reference.Asset}' of type {expectedType.Name}" : null;
            return asset;
        }
    }
}
