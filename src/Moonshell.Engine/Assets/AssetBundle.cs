using System.Numerics;
using System.Text.Json;
using Moonshell.Engine.Assets.Serialization;
using Moonshell.Engine.Assets.Zip;

namespace Moonshell.Engine.Assets;

/// <summary>
/// An open asset bundle (docs/bundle-format.md): a zip archive with an index. Opening reads only the
/// index; each asset is read, checked and built the first time it is loaded and then kept. Failures
/// never throw: they log one line and give null.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Shader, AssetBundle> ShaderOwners = new();

    private readonly World _world;
    private readonly ZipArchiveReader _archive;
    private readonly BundleIndex _index;
    private readonly BundleAssetInfo[] _assets;
    private readonly Dictionary<string, int> _exact;
    private readonly Dictionary<string, int> _folded;
    private readonly EngineObject?[] _loaded;
    private readonly Texture2D?[] _textures;
    private readonly Sprite?[] _wholeSprites;
    private readonly bool[] _loading;
    // Entry bytes inflated on a worker ahead of the first load (ReadFontsAhead); taken once.
    private Task<byte[]?>?[]? _readAhead;
    private readonly List<EngineObject> _owned = new();
    private readonly List<(string Key, Action<Scene> Build)> _sceneSources = new();
    private readonly IAssetReferenceResolver _resolver;
    private bool _unloaded;

    private AssetBundle(World world, ZipArchiveReader archive, BundleIndex index, BundleAssetInfo[] assets, string origin)
    {
        _world = world;
        _archive = archive;
        _index = index;
        _assets = assets;
        Name = index.Name;
        Origin = origin;
        _exact = new Dictionary<string, int>(assets.Length, StringComparer.Ordinal);
        _folded = new Dictionary<string, int>(assets.Length, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < assets.Length; i++)
        {
            _exact.TryAdd(assets[i].Name, i);
            _folded.TryAdd(assets[i].Name, i);
        }
        _loaded = new EngineObject?[assets.Length];
        _textures = new Texture2D?[assets.Length];
        _wholeSprites = new Sprite?[assets.Length];
        _loading = new bool[assets.Length];
        _resolver = new BundleReferenceResolver(this);
    }

    /// <summary>Where the bundle was opened from (a path, a jar: path, or "memory").</summary>
    public string Origin { get; }

    /// <summary>A bundle of scenes; its scenes load through <see cref="SceneManager.LoadScene"/>.</summary>
    public bool IsStreamedSceneAssetBundle => _index.Scene;

    /// <summary>The bundles this one's assets refer to, as the index lists them.</summary>
    public IReadOnlyList<string> Dependencies => _index.Dependencies;

    public bool IsUnloaded => _unloaded;

    internal World World => _world;

    // ---- opening ------------------------------------------------------------------------------

    /// <summary>Opens a bundle file (a path, "file://" + path, or "jar:file://ARCHIVE!/ENTRY"); null on failure.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var world = World.Current;
        return Register(PrepareFromPath(path, world, out var error), error, path, world);
    }

    /// <summary>
    /// Opens a bundle file on a worker thread. The request is done at a frame boundary, never inside
    /// this call; its bundle is null when the file cannot be opened.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var world = World.Current;
        return OpenOnWorker(world, path, () => (PrepareFromPath(path, world, out var error), error));
    }

    /// <summary>Opens a bundle held in memory (the array is used in place, not copied); null on failure.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data)
    {
        var world = World.Current;
        return Register(PrepareFromMemory(data, world, out var error), error, MemoryOrigin(data), world);
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data)
    {
        var world = World.Current;
        return OpenOnWorker(world, MemoryOrigin(data), () => (PrepareFromMemory(data, world, out var error), error));
    }

    // The reading and checking run on a worker; the bundle is registered with the world at a frame
    // boundary, when the request is done.
    private static AssetBundleCreateRequest OpenOnWorker(World world, string origin, Func<(AssetBundle? Bundle, string? Error)> prepare)
    {
        var request = new AssetBundleCreateRequest();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            AssetBundle? prepared = null;
            string? error;
            try
            {
                (prepared, error) = prepare();
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            request.Finish(world, () => Register(prepared, error, origin, world));
        });
        return request;
    }

    /// <summary>Every bundle open right now, in the order they were opened.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => LoadedBundles.Of(World.Current).Snapshot();

    /// <summary>The open bundle of that name, or null.</summary>
    public static AssetBundle? GetLoadedAssetBundle(string name) => name is null ? null : LoadedBundles.Of(World.Current).Find(name);

    /// <summary>Worker side of a downloaded bundle: reads and checks the index.</summary>
    internal static AssetBundle? PrepareDownloaded(byte[] data, string url, World world, out string? error)
    {
        if (data is null || data.Length == 0)
        {
            error = "no data";
            return null;
        }
        var archive = ZipArchiveReader.OpenMemory(data, out error);
        return archive is null ? null : Prepare(archive, url, world, out error);
    }

    /// <summary>Main-thread side of a downloaded bundle: makes it known, or logs why not.</summary>
    internal static AssetBundle? RegisterDownloaded(AssetBundle? prepared, string? error, string url, World world) =>
        Register(prepared, error, url, world);

    private static string MemoryOrigin(byte[]? data) => $"memory ({data?.Length ?? 0} bytes)";

    private static AssetBundle? PrepareFromPath(string path, World world, out string? error)
    {
        if (string.IsNullOrEmpty(path))
        {
            error = "no path given";
            return null;
        }
        ZipArchiveReader? archive;
        if (ArchivePaths.IsJar(path))
        {
            archive = OpenJarEntry(path, out error);
        }
        else
        {
            archive = ZipArchiveReader.OpenFile(ArchivePaths.StripFileScheme(path), out error);
        }
        return archive is null ? null : Prepare(archive, path, world, out error);
    }

    private static ZipArchiveReader? OpenJarEntry(string path, out string? error)
    {
        if (!ArchivePaths.TryParseJar(path, out var archivePath, out var entryName, out error)) return null;
        var package = PackageArchives.Get(archivePath, out error);
        if (package is null) return null;
        if (!package.TryGetEntry(entryName, out var entry))
        {
            error = $"'{entryName}' is not in archive '{archivePath}'";
            return null;
        }
        // A stored entry is opened in place; a compressed one has to be inflated first.
        if (package.TryGetStoredDataRange(entry, out var offset, out var length, out _))
            return ZipArchiveReader.OpenFileSlice(ArchivePaths.StripFileScheme(archivePath), offset, length, out error);
        var bytes = package.ReadEntry(entry, out error);
        return bytes is null ? null : ZipArchiveReader.OpenMemory(bytes, out error);
    }

    private static AssetBundle? PrepareFromMemory(byte[] data, World world, out string? error)
    {
        if (data is null || data.Length == 0)
        {
            error = "no data";
            return null;
        }
        var archive = ZipArchiveReader.OpenMemory(data, out error);
        return archive is null ? null : Prepare(archive, MemoryOrigin(data), world, out error);
    }

    /// <summary>Reads and checks the index; runs on any thread.</summary>
    private static AssetBundle? Prepare(ZipArchiveReader archive, string origin, World world, out string? error)
    {
        AssetBundle? bundle;
        try
        {
            bundle = PrepareCore(archive, origin, world, out error);
        }
        catch (Exception e)
        {
            // Whatever the bytes hold, opening a bundle never throws into its caller.
            error = $"{e.GetType().Name}: {e.Message}";
            bundle = null;
        }
        if (bundle is null) archive.Dispose();
        return bundle;
    }

    private static AssetBundle? PrepareCore(ZipArchiveReader archive, string origin, World world, out string? error)
    {
        var bytes = archive.ReadEntry(BundleIndex.EntryName, out error);
        if (bytes is null)
        {
            error = archive.Contains(BundleIndex.EntryName) ? error : "not an asset bundle (no index.json)";
            return null;
        }
        BundleIndex? index;
        try
        {
            index = JsonSerializer.Deserialize(bytes, BundleJsonContext.Default.BundleIndex);
        }
        catch (JsonException e)
        {
            error = $"index.json is not valid ({e.Message})";
            return null;
        }
        if (index is null)
        {
            error = "index.json is empty";
            return null;
        }
        if (index.Format < 1 || index.Format > BundleIndex.CurrentFormat)
        {
            error = $"bundle format {index.Format} is not supported (this build reads format {BundleIndex.CurrentFormat})";
            return null;
        }
        if (string.IsNullOrEmpty(index.Name) || index.Name.Contains(':'))
        {
            error = "index.json names no valid bundle";
            return null;
        }
        index.Dependencies ??= new List<string>();
        var assets = new List<BundleAssetInfo>(index.Assets?.Count ?? 0);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in index.Assets ?? new List<BundleAssetInfo>())
        {
            if (a is null || string.IsNullOrEmpty(a.Name))
            {
                error = "index.json lists an asset without a name";
                return null;
            }
            if (!names.Add(a.Name))
            {
                error = $"index.json lists asset '{a.Name}' twice";
                return null;
            }
            if (!BundleAssetTypes.IsKnown(a.Type))
            {
                Debug.LogWarning($"asset bundle '{index.Name}': asset '{a.Name}' has type '{a.Type}', which this build does not know; skipped");
                continue;
            }
            if (a.Type != BundleAssetTypes.Shader && (string.IsNullOrEmpty(a.File) || !archive.Contains(a.File)))
            {
                error = $"the payload of asset '{a.Name}' ({a.File ?? "none"}) is missing";
                return null;
            }
            assets.Add(a);
        }
        error = null;
        return new AssetBundle(world, archive, index, assets.ToArray(), origin);
    }

    /// <summary>Makes a prepared bundle known (main thread): refuses a second bundle of the same name.</summary>
    private static AssetBundle? Register(AssetBundle? bundle, string? error, string origin, World world)
    {
        if (bundle is null)
        {
            Debug.LogError($"asset bundle '{origin}' could not be opened: {error}");
            return null;
        }
        if (!LoadedBundles.Of(world).TryAdd(bundle, out var existing))
        {
            Debug.LogError($"asset bundle '{bundle.Name}' ({origin}) is already open (from {existing!.Origin}); unload it before opening it again");
            bundle._unloaded = true;
            bundle._archive.Dispose();
            return null;
        }
        bundle.OnOpened();
        return bundle;
    }

    private void OnOpened()
    {
        for (var i = 0; i < _assets.Length; i++)
        {
            var a = _assets[i];
            if (a.Type == BundleAssetTypes.Shader)
            {
                var shader = new Shader(string.IsNullOrEmpty(a.Shader) ? a.Name : a.Shader, a.RenderQueue ?? Shader.QueueTransparent, Math.Max(1, a.Passes ?? 1));
                // The first open bundle defining a name provides it; built-in shaders and shaders
                // registered by code are never replaced. One left behind by a bundle of an earlier
                // world (or one that is gone) is.
                var known = Shader.Find(shader.Name);
                if (known is null || known.IsDestroyed
                    || (ShaderOwners.TryGetValue(known, out var owner) && (owner._unloaded || owner._world != World.Current)))
                    Shader.Register(shader);
                ShaderOwners.AddOrUpdate(shader, this);
                _loaded[i] = shader;
                _owned.Add(shader);
            }
            else if (a.Type == BundleAssetTypes.Scene)
            {
                var index = i;
                Action<Scene> build = scene => BuildScene(index, scene);
                foreach (var key in new[] { a.Name, a.Path }.Where(k => !string.IsNullOrEmpty(k)).Distinct())
                {
                    SceneManager.RegisterSceneSource(key!, build);
                    _sceneSources.Add((key!, build));
                }
            }
        }
    }

    // ---- names --------------------------------------------------------------------------------

    /// <summary>Asset names in index order (case kept).</summary>
    public string[] GetAllAssetNames()
    {
        var names = new string[_assets.Length];
        for (var i = 0; i < names.Length; i++) names[i] = _assets[i].Name;
        return names;
    }

    /// <summary>The scene paths (source paths, or names) of a scene bundle; empty otherwise.</summary>
    public string[] GetAllScenePaths() => _assets.Where(a => a.Type == BundleAssetTypes.Scene)
        .Select(a => string.IsNullOrEmpty(a.Path) ? a.Name : a.Path!).ToArray();

    /// <summary>The source path an asset was packed from ("lua/lua_main/LuaStart.lua"), or null when the index has none.</summary>
    public string? GetAssetPath(string name)
    {
        var i = IndexOf(name);
        return i < 0 || string.IsNullOrEmpty(_assets[i].Path) ? null : _assets[i].Path;
    }

    /// <summary>Whether the bundle has an asset of that name (exact, else ignoring case).</summary>
    public bool Contains(string name) => !_unloaded && IndexOf(name) >= 0;

    private int IndexOf(string name)
    {
        if (name is null) return -1;
        if (_exact.TryGetValue(name, out var i)) return i;
        return _folded.TryGetValue(name, out i) ? i : -1;
    }

    // ---- loading assets -----------------------------------------------------------------------

    /// <summary>The asset of that name ("name", or "atlas#sprite"), or null with a log line.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, null);

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset as <paramref name="type"/>: the asset itself, or for a sprite or atlas its texture,
    /// for a texture a sprite over all of it, for a prefab one of its root's components.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        var asset = LoadAssetCore(name, type, out var error);
        if (asset is null) Debug.LogWarning($"asset bundle '{Name}': {error}");
        return asset;
    }

    /// <summary>Loads at the next frame boundary (the load itself runs on the main thread).</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null)
    {
        var request = new AssetBundleRequest();
        request.Finish(_world, () => request.Asset = LoadAsset(name, type));
        return request;
    }

    public T[] LoadAllAssets<T>() where T : EngineObject
    {
        var list = new List<T>();
        foreach (var asset in LoadAllCore(typeof(T))) list.Add((T)asset);
        return list.ToArray();
    }

    /// <summary>Every asset of the bundle (scenes excepted).</summary>
    public EngineObject[] LoadAllAssets() => LoadAllCore(typeof(EngineObject)).ToArray();

    public EngineObject[] LoadAllAssets(Type type) => LoadAllCore(type).ToArray();

    private List<EngineObject> LoadAllCore(Type type)
    {
        var list = new List<EngineObject>();
        if (_unloaded)
        {
            Debug.LogWarning($"asset bundle '{Name}' is unloaded; nothing to load");
            return list;
        }
        for (var i = 0; i < _assets.Length; i++)
        {
            if (!CanGive(_assets[i].Type, type)) continue;
            var primary = LoadEntry(i, out var error);
            if (primary is null)
            {
                Debug.LogWarning($"asset bundle '{Name}': {error}");
                continue;
            }
            // Asked for sprites, an atlas gives its sprites.
            if (primary is SpriteAtlas atlas && !type.IsInstanceOfType(atlas))
            {
                if (type.IsAssignableFrom(typeof(Sprite))) list.AddRange(atlas.GetSprites());
                continue;
            }
            var asset = Adapt(i, primary, null, type, out _);
            if (asset is not null) list.Add(asset);
        }
        return list;
    }

    /// <summary>The type an asset of a bundle index kind loads as before any adapting; null for scenes and unknown kinds.</summary>
    public static Type? PrimaryType(string kind) => kind switch
    {
        BundleAssetTypes.Text or BundleAssetTypes.Binary => typeof(TextAsset),
        BundleAssetTypes.Texture => typeof(Texture2D),
        BundleAssetTypes.Sprite => typeof(Sprite),
        BundleAssetTypes.Atlas => typeof(SpriteAtlas),
        BundleAssetTypes.Font => typeof(Font),
        BundleAssetTypes.Material => typeof(Material),
        BundleAssetTypes.Shader => typeof(Shader),
        BundleAssetTypes.Audio => typeof(AudioClip),
        BundleAssetTypes.Prefab => typeof(GameObject),
        BundleAssetTypes.Manifest => typeof(AssetBundleManifest),
        _ => null,
    };

    private static bool CanGive(string kind, Type type)
    {
        var primary = PrimaryType(kind);
        if (primary is null) return false;
        if (type.IsAssignableFrom(primary)) return true;
        if (type == typeof(Texture2D)) return kind is BundleAssetTypes.Sprite or BundleAssetTypes.Atlas;
        if (type == typeof(Sprite)) return kind == BundleAssetTypes.Atlas;
        return kind == BundleAssetTypes.Prefab && typeof(Component).IsAssignableFrom(type);
    }

    internal EngineObject? LoadAssetCore(string name, Type? type, out string? error)
    {
        if (_unloaded)
        {
            error = $"bundle is unloaded; '{name}' cannot be loaded";
            return null;
        }
        if (string.IsNullOrEmpty(name))
        {
            error = "no asset name given";
            return null;
        }
        string? sub = null;
        var index = IndexOf(name);
        if (index < 0)
        {
            var hash = name.IndexOf('#');
            if (hash > 0)
            {
                sub = name[(hash + 1)..];
                index = IndexOf(name[..hash]);
            }
        }
        if (index < 0)
        {
            error = $"no asset '{name}'";
            return null;
        }
        var primary = LoadEntry(index, out error);
        return primary is null ? null : Adapt(index, primary, sub, type, out error);
    }

    private EngineObject? Adapt(int index, EngineObject primary, string? sub, Type? type, out string? error)
    {
        var info = _assets[index];
        var asset = primary;
        if (sub is not null)
        {
            if (primary is not SpriteAtlas atlas)
            {
                error = $"asset '{info.Name}' is a {info.Type}, which has no parts ('#{sub}')";
                return null;
            }
            var sprite = atlas.GetSprite(sub);
            if (sprite is null)
            {
                error = $"atlas '{info.Name}' has no sprite '{sub}'";
                return null;
            }
            asset = sprite;
        }
        error = null;
        if (type is null || type.IsInstanceOfType(asset)) return asset;
        if (sub is null && type.IsAssignableFrom(typeof(Texture2D)) && _textures[index] is { } texture) return texture;
        if (sub is null && type == typeof(Sprite) && primary is Texture2D whole) return WholeSprite(index, whole);
        if (typeof(Component).IsAssignableFrom(type) && asset is GameObject go)
        {
            var component = go.GetComponent(type);
            if (component is not null) return component;
            error = $"prefab '{info.Name}' has no {type.Name} on its root";
            return null;
        }
        error = $"asset '{(sub is null ? info.Name : info.Name + "#" + sub)}' is a {asset.GetType().Name}, not a {type.Name}";
        return null;
    }

    private Sprite WholeSprite(int index, Texture2D texture)
    {
        if (_wholeSprites[index] is { IsDestroyed: false } cached) return cached;
        var sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { Name = texture.Name };
        _wholeSprites[index] = sprite;
        _owned.Add(sprite);
        return sprite;
    }

    private EngineObject? LoadEntry(int index, out string? error)
    {
        if (_loaded[index] is { IsDestroyed: false } cached)
        {
            error = null;
            return cached;
        }
        if (_loading[index])
        {
            error = $"asset '{_assets[index].Name}' refers to itself";
            return null;
        }
        _loading[index] = true;
        try
        {
            var built = Build(index, out error);
            if (built is not null)
            {
                _loaded[index] = built;
                _owned.Add(built);
            }
            return built;
        }
        catch (Exception e)
        {
            error = $"asset '{_assets[index].Name}' could not be built: {e.Message}";
            Debug.LogException(e);
            return null;
        }
        finally
        {
            _loading[index] = false;
        }
    }

    private EngineObject? Build(int index, out string? error)
    {
        var info = _assets[index];
        if (info.Type == BundleAssetTypes.Scene)
        {
            error = $"'{info.Name}' is a scene; load it with SceneManager.LoadScene(\"{info.Name}\")";
            return null;
        }
        if (info.Type == BundleAssetTypes.Shader)
        {
            error = $"shader '{info.Name}' was destroyed";
            return null;
        }
        // A read ahead that failed is read again here, so its error is the one a plain load gives.
        error = null;
        var bytes = TakeReadAhead(index) ?? _archive.ReadEntry(info.File!, out error);
        if (bytes is null)
        {
            error = $"asset '{info.Name}' could not be read: {error}";
            return null;
        }
        var source = Name + ":" + info.Name;
        switch (info.Type)
        {
            case BundleAssetTypes.Text:
            case BundleAssetTypes.Binary:
                return new TextAsset(info.Name, bytes);
            case BundleAssetTypes.Font:
                return new Font(info.Name, bytes);
            case BundleAssetTypes.Audio:
                return new AudioClip(info.Name, bytes, info.AudioFormat ?? Path.GetExtension(info.File!).TrimStart('.').ToLowerInvariant());
            case BundleAssetTypes.Texture:
                return DecodeTexture(index, bytes, out error);
            case BundleAssetTypes.Sprite:
            {
                var texture = DecodeTexture(index, bytes, out error);
                if (texture is null) return null;
                var rect = ToRect(info.Rect) ?? new Rect(0, 0, texture.Width, texture.Height);
                return new Sprite(texture, rect, ToVector2(info.Pivot) ?? new Vector2(0.5f, 0.5f), info.PixelsPerUnit ?? 100f, ToVector4(info.Border) ?? default)
                { Name = info.Name };
            }
            case BundleAssetTypes.Atlas:
            {
                var texture = DecodeTexture(index, bytes, out error);
                if (texture is null) return null;
                var atlas = new SpriteAtlas(info.Name);
                foreach (var s in info.Sprites ?? new List<AtlasSpriteInfo>())
                {
                    if (s is null || string.IsNullOrEmpty(s.Name) || ToRect(s.Rect) is not { } rect)
                    {
                        Debug.LogWarning($"{source}: a sprite without a name or a rect [x, y, width, height] is skipped");
                        continue;
                    }
                    var sprite = new Sprite(texture, rect, ToVector2(s.Pivot) ?? new Vector2(0.5f, 0.5f),
                        s.PixelsPerUnit ?? info.PixelsPerUnit ?? 100f, ToVector4(s.Border) ?? default)
                    { Name = s.Name };
                    atlas.Add(sprite);
                    _owned.Add(sprite);
                }
                return atlas;
            }
            case BundleAssetTypes.Material:
            {
                var material = MaterialReader.Read(bytes, info.Name, new AssetReadContext(source, _resolver));
                if (material is null) error = $"material '{info.Name}' could not be read";
                return material;
            }
            case BundleAssetTypes.Prefab:
            {
                var root = PrefabReader.ReadPrefab(bytes, new AssetReadContext(source, _resolver));
                if (root is null)
                {
                    error = $"prefab '{info.Name}' could not be read";
                    return null;
                }
                root.Name = info.Name;
                return root;
            }
            case BundleAssetTypes.Manifest:
                try
                {
                    var data = JsonSerializer.Deserialize(bytes, BundleJsonContext.Default.ManifestData);
                    if (data is not null) return new AssetBundleManifest(data);
                    error = "the manifest is empty";
                    return null;
                }
                catch (JsonException e)
                {
                    error = $"the manifest is not valid JSON ({e.Message})";
                    return null;
                }
            default:
                error = $"asset '{info.Name}' has type '{info.Type}', which cannot be loaded";
                return null;
        }
    }

    private Texture2D? DecodeTexture(int index, byte[] bytes, out string? error)
    {
        var info = _assets[index];
        if (_textures[index] is { IsDestroyed: false } cached)
        {
            error = null;
            return cached;
        }
        var texture = Texture2D.FromImageBytes(bytes, info.Name);
        if (texture is null)
        {
            error = $"image of '{info.Name}' could not be decoded";
            return null;
        }
        if (string.Equals(info.Filter, "point", StringComparison.OrdinalIgnoreCase)) texture.FilterMode = FilterMode.Point;
        if (string.Equals(info.Wrap, "repeat", StringComparison.OrdinalIgnoreCase)) texture.WrapMode = TextureWrapMode.Repeat;
        _textures[index] = texture;
        if (info.Type != BundleAssetTypes.Texture) _owned.Add(texture);
        error = null;
        return texture;
    }

    private static Rect? ToRect(float[]? v) => v is { Length: 4 } ? new Rect(v[0], v[1], v[2], v[3]) : null;
    private static Vector2? ToVector2(float[]? v) => v is { Length: 2 } ? new Vector2(v[0], v[1]) : null;
    private static Vector4? ToVector4(float[]? v) => v is { Length: 4 } ? new Vector4(v[0], v[1], v[2], v[3]) : null;

    private void BuildScene(int index, Scene scene)
    {
        if (_unloaded)
        {
            Debug.LogError($"asset bundle '{Name}' is unloaded; scene '{_assets[index].Name}' cannot be built");
            return;
        }
        var info = _assets[index];
        var bytes = _archive.ReadEntry(info.File!, out var error);
        if (bytes is null)
        {
            Debug.LogError($"asset bundle '{Name}': scene '{info.Name}' could not be read: {error}");
            return;
        }
        PrefabReader.ReadScene(bytes, scene, new AssetReadContext(Name + ":" + info.Name, _resolver));
    }

    // ---- unloading ----------------------------------------------------------------------------

    /// <summary>
    /// Starts inflating the bundle's fonts on a worker, so the first load of one (often through a prefab
    /// that uses it) only builds the asset. The archive reader serves several threads; nothing else
    /// changes: the load still happens where it is asked for, and a failed read is read again there.
    /// </summary>
    public void ReadFontsAhead()
    {
        if (_unloaded || _readAhead is not null) return;
        _readAhead = new Task<byte[]?>?[_assets.Length];
        for (var i = 0; i < _assets.Length; i++)
        {
            var info = _assets[i];
            if (info.Type != BundleAssetTypes.Font || info.File is null || _loaded[i] is not null) continue;
            var archive = _archive;
            var file = info.File;
            _readAhead[i] = Task.Run(() => archive.ReadEntry(file, out _));
        }
    }

    private byte[]? TakeReadAhead(int index)
    {
        if (_readAhead?[index] is not { } task) return null;
        _readAhead[index] = null;
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // The plain read on this thread reports what went wrong.
            return null;
        }
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> everything loaded from it
    /// (prefabs, textures, materials…) is destroyed as well; objects already instantiated into a
    /// scene are copies and stay either way.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        LoadedBundles.Of(_world).Remove(this);
        foreach (var (key, build) in _sceneSources)
            if (_world.SceneSources.TryGetValue(key, out var current) && current == build) _world.SceneSources.Remove(key);
        _sceneSources.Clear();
        if (unloadAllLoadedObjects)
        {
            for (var i = _owned.Count - 1; i >= 0; i--)
            {
                var obj = _owned[i];
                if (obj is Shader shader) Shader.Unregister(shader);
                if (!obj.IsDestroyed) _world.DestroyNow(obj);
            }
        }
        _owned.Clear();
        Array.Clear(_loaded);
        Array.Clear(_textures);
        Array.Clear(_wholeSprites);
        // A read still running sees the closed archive and ends; its bytes are dropped with the array.
        _readAhead = null;
        _archive.Dispose();
        IsDestroyed = true;
    }

    internal override void OnDestroyedByEngine() => Unload(false);

    private sealed class BundleReferenceResolver : IAssetReferenceResolver
    {
        private readonly AssetBundle _bundle;

        public BundleReferenceResolver(AssetBundle bundle) => _bundle = bundle;

        public EngineObject? Resolve(AssetReference reference, Type expectedType, out string? error)
        {
            var target = reference.Bundle is null || reference.Bundle == _bundle.Name
                ? _bundle
                : LoadedBundles.Of(_bundle._world).Find(reference.Bundle);
            if (target is null)
            {
                error = $"asset '{reference}': bundle '{reference.Bundle}' is not open (open dependencies first)";
                return null;
            }
            var asset = target.LoadAssetCore(reference.AssetPath, expectedType, out error);
            if (asset is null) error = $"asset '{reference}': {error}";
            return asset;
        }
    }
}
