using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// Shaders by name (from bundles or the engine's built-in ones), the game font and the named fonts
/// of the font template, and a few object and file operations for the scripts.
/// </summary>
public static class CommonUtil
{
    /// <summary>Shader name to shader; a null entry is a name a bundle path could not resolve.</summary>
    public static readonly Dictionary<string, Shader?> shaderDic = new(StringComparer.Ordinal);

    /// <summary>Font name to font, from the font template.</summary>
    public static readonly Dictionary<string, Font> fontDic = new(StringComparer.Ordinal);

    // The path fields belong to the scripts: they may point them elsewhere.
    public static string GameFontPath = "lib/ttffont/gamefont.ab";
    public static string FontPrefabPath = "Prefab/UI/Common/FontPrefab";
    public static string ParticleAddPath = "Shader/Particle_Add_1";
    public static string ParticleAlphaBlendPath = "Shader/Particle_Alpha_Blend_1";

    /// <summary>The template asset inside the font template's bundle.</summary>
    public const string FontPrefabAsset = "FontPrefab";

    public static Font? GameFont;

    /// <summary>
    /// The self-sizing grid layout that <see cref="ChangeLayoutGroup"/> puts in place of a grid
    /// layout (a <see cref="GridLayoutGroup"/> type): the UI factory's <see cref="AutoSizeGridLayoutGroup"/>.
    /// </summary>
    public static Type? SelfSizingGridLayoutType { get; set; } = typeof(AutoSizeGridLayoutGroup);

    private static ResourceManager? Manager => ResourceManager.Instance;

    // ---- shaders ----------------------------------------------------------------------------------

    /// <summary>The bundle name of a shader path: lower case, ".ab" appended unless it is there.</summary>
    public static string ToAbPath(string path)
    {
        var lower = path.ToLowerInvariant();
        return lower.EndsWith(ResourceManager.ABExtension, StringComparison.Ordinal) ? lower : lower + ResourceManager.ABExtension;
    }

    /// <summary>A shader now: cached, else from the loaded bundle of <paramref name="shaderPath"/>, else built in by name.</summary>
    public static Shader? GetShader(string? shaderName, string? shaderPath = null)
    {
        if (string.IsNullOrEmpty(shaderName)) return null;
        if (shaderDic.TryGetValue(shaderName, out var cached)) return cached;
        if (string.IsNullOrEmpty(shaderPath))
        {
            var builtIn = Shader.Find(shaderName);
            if (builtIn is not null) shaderDic[shaderName] = builtIn;
            return builtIn;
        }
        var abPath = ToAbPath(shaderPath);
        var shader = ShaderOf(Manager?.LoadExistsAsset(abPath, typeof(EngineObject), true), abPath) ?? Shader.Find(shaderName);
        shaderDic[shaderName] = shader;
        return shader;
    }

    /// <summary>Gives a material a shader; a shader from a bundle not loaded yet is given when the bundle arrives.</summary>
    public static void SetShader(Material? mat, string? shaderName, string? shaderPath = null)
    {
        if (mat is null || string.IsNullOrEmpty(shaderName)) return;
        if (shaderDic.TryGetValue(shaderName, out var cached))
        {
            Give(mat, cached);
            return;
        }
        if (string.IsNullOrEmpty(shaderPath))
        {
            var builtIn = Shader.Find(shaderName);
            if (builtIn is not null) shaderDic[shaderName] = builtIn;
            Give(mat, builtIn);
            return;
        }
        var manager = Manager;
        if (manager is null) return;
        var abPath = ToAbPath(shaderPath);
        manager.LoadAsset(abPath, (obj, _) =>
        {
            var shader = ShaderOf(obj, abPath) ?? Shader.Find(shaderName);
            if (shader is null) return;
            shaderDic[shaderName] = shader;
            Give(mat, shader);
        }, 1);
    }

    /// <summary>Caches the shader of an already loaded bundle under <paramref name="shaderName"/>.</summary>
    public static void AddShader(string? shaderName, string? shaderPath)
    {
        if (string.IsNullOrEmpty(shaderName) || string.IsNullOrEmpty(shaderPath)) return;
        var abPath = ToAbPath(shaderPath);
        var shader = ShaderOf(Manager?.LoadExistsAsset(abPath, typeof(EngineObject), true), abPath);
        if (shader is not null) shaderDic[shaderName] = shader;
    }

    // A shader bundle holds the shader under the bundle's file name ("ui-default-gray").
    private static Shader? ShaderOf(object? loaded, string abPath) => loaded switch
    {
        Shader shader => shader,
        AssetBundle { IsUnloaded: false } bundle => bundle.LoadAsset(Path.GetFileNameWithoutExtension(abPath)) as Shader,
        _ => null,
    };

    // Materials always keep a shader: an unknown one leaves the material as it was.
    private static void Give(Material mat, Shader? shader)
    {
        if (shader is not null && !mat.IsDestroyed) mat.Shader = shader;
    }

    // ---- fonts ------------------------------------------------------------------------------------

    /// <summary>Takes the game font and the named fonts of the font template (once, after the start-up loads).</summary>
    public static void SetGameFont()
    {
        var manager = Manager;
        if (manager is null) return;
        GameFont = manager.LoadExistsAsset<Font>(GameFontPath, true);
        var loaded = manager.LoadExistsAsset(FontPrefabPath, typeof(EngineObject), true);
        GameObject? template;
        switch (loaded)
        {
            case null:
                return;
            case AssetBundle bundle:
                if (bundle.IsUnloaded) return;
                template = bundle.LoadAsset<GameObject>(FontPrefabAsset);
                bundle.Unload(false);
                break;
            case GameObject go:
                template = go;
                break;
            default:
                Log.Error("SetGameFont: " + FontPrefabPath + " is a " + loaded.GetType().Name + ", not a font template");
                return;
        }
        var fonts = template?.GetComponent<FontPrefabs>()?.fonts;
        if (fonts is null) return;
        foreach (var font in fonts)
            if (font is not null) fontDic[font.Name] = font;
    }

    /// <summary>The named font of the template, else the game font.</summary>
    public static Font? GetFont(string? fontName) =>
        fontName is not null && fontDic.TryGetValue(fontName, out var font) ? font : GameFont;

    // ---- objects ----------------------------------------------------------------------------------

    /// <summary>
    /// Replaces a grid layout by the self-sizing grid layout with the same cell size, constraint and
    /// constraint count, and returns it. Spacing, padding, start corner and axis and the child
    /// alignment go over too, so the list keeps its look. Without a layout type the grid stays.
    /// </summary>
    public static GridLayoutGroup? ChangeLayoutGroup(GridLayoutGroup? layoutGroup)
    {
        if (layoutGroup is null || layoutGroup.IsDestroyed) return null;
        var type = SelfSizingGridLayoutType;
        if (type is null || !typeof(GridLayoutGroup).IsAssignableFrom(type))
        {
            Log.Error("ChangeLayoutGroup: no self-sizing grid layout is available; the grid layout stays");
            return layoutGroup;
        }
        var go = layoutGroup.GameObject;
        var cellSize = layoutGroup.CellSize;
        var constraint = layoutGroup.ConstraintMode;
        var constraintCount = layoutGroup.ConstraintCount;
        var spacing = layoutGroup.Spacing;
        var padding = layoutGroup.Padding;
        var startCorner = layoutGroup.StartCorner;
        var startAxis = layoutGroup.StartAxis;
        var alignment = layoutGroup.ChildAlignment;
        EngineObject.DestroyImmediate(layoutGroup);
        if (LuaCallShellUtil.AddMissingComponent(go, type) is not GridLayoutGroup grid) return null;
        grid.CellSize = cellSize;
        grid.ConstraintMode = constraint;
        grid.ConstraintCount = constraintCount;
        grid.Spacing = spacing;
        grid.Padding = new RectOffset(padding.Left, padding.Right, padding.Top, padding.Bottom);
        grid.StartCorner = startCorner;
        grid.StartAxis = startAxis;
        grid.ChildAlignment = alignment;
        return grid;
    }

    /// <summary>The object's box collider, fitted to its character mesh; <paramref name="meshHeight"/> is the mesh's half height or -1.</summary>
    public static BoxCollider? AddBoxCollider(GameObject? go, float height, out float meshHeight)
    {
        meshHeight = -1;
        var collider = LuaCallShellUtil.AddMissingComponent<BoxCollider>(go);
        if (collider is null) return null;
        var renderer = go!.GetComponentInChildren<SkinnedMeshRenderer>();
        if (renderer is null) return collider;
        var extents = renderer.Bounds.Extents;
        meshHeight = extents.Y;
        var d = height > 0 ? height : extents.Y < 0.5f ? 0.5f : extents.Y < 1.0f ? 1.0f : extents.Y;
        collider.Center = new Vector3(0, d / 2, 0);
        collider.Size = new Vector3(MathF.Min(extents.X, 1), d, MathF.Min(extents.Z, 1));
        return collider;
    }

    // ---- files ------------------------------------------------------------------------------------

    /// <summary>Deletes a file of the data folder (a relative path is taken inside the writable folder).</summary>
    public static void RemoveFile(string? path)
    {
        try
        {
            var full = InsideDataFolder(path);
            if (full is not null && File.Exists(full)) File.Delete(full);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Deletes a folder of the data folder with everything in it.</summary>
    public static void RemoveDir(string? path)
    {
        try
        {
            var full = InsideDataFolder(path);
            if (full is not null && Directory.Exists(full)) Directory.Delete(full, true);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Deletes the whole writable folder.</summary>
    public static void RemoveOut() => RemoveDir(FirstUtil.OutDir);

    // The scripts come from the update server: whatever they name, nothing outside the
    // application's own data folder is deleted.
    private static string? InsideDataFolder(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(FirstUtil.OutDir, path));
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath));
        var trimmed = Path.TrimEndingDirectorySeparator(full);
        if (trimmed.Length > root.Length && trimmed.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return full;
        Log.Error("not removed, outside the data folder: " + path);
        return null;
    }

    /// <summary>Forgets cached shaders and fonts (a new run in tests).</summary>
    public static void ResetForNewRun()
    {
        shaderDic.Clear();
        fontDic.Clear();
        GameFont = null;
    }
}
