using Moonshell.Engine;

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

    /// <summary>Loads a model of the built-in resources by path; null when missing.</summary>
    public static Func<string, GameObject?> PrefabLoader { get; set; } = _ => null;

    /// <summary>Back to the build setting and no model loader (tests).</summary>
    public static void Reset()
    {
        _editorDataPath = null;
        PrefabLoader = _ => null;
    }

    /// <summary>A file of the designers' tree: the data folder with a relative tail such as "/../../x.lua".</summary>
    internal static string Resolve(string tail) => Path.GetFullPath(EditorDataPath + tail);
}
