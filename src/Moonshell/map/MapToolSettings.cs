using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell;

/// <summary>
/// Where the map-object placement tool finds the designers' files and models. The tables are read
/// relative to the editor's data folder ("…/client/Project/Assets" in the designers' tree).
/// </summary>
public static class MapToolSettings
{
    public const string EditorDataPathKey = "map.editorDataPath";
    public const string DefaultEditorDataPath = "demo/map/client/Project/Assets";

    private static string? _editorDataPath;

    /// <summary>The editor's data folder; the build setting "map.editorDataPath" unless set here.</summary>
    public static string EditorDataPath
    {
        get => _editorDataPath ?? BuildSettings.GetString(EditorDataPathKey, DefaultEditorDataPath);
        set => _editorDataPath = value;
    }

    /// <summary>Loads a model by path; the built-in resources' prefabs unless replaced. Null when missing.</summary>
    public static Func<string, GameObject?> PrefabLoader { get; set; } = LoadPrefab;

    /// <summary>Back to the build setting and the built-in resources (tests).</summary>
    public static void Reset()
    {
        _editorDataPath = null;
        PrefabLoader = LoadPrefab;
    }

    private static GameObject? LoadPrefab(string path) => Resources.Load<GameObject>(path);

    /// <summary>A file of the designers' tree: the data folder with a relative tail such as "/../../x.lua".</summary>
    internal static string Resolve(string tail) => Path.GetFullPath(EditorDataPath + tail);
}
