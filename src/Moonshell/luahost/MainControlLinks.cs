using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// The services the Lua host's controller hands the start-up over to, wired by the subsystems
/// that provide them: the asset bundle manager (file index hand-over, font registration), the
/// font helper (the game font) and the client-command component. A missing link is skipped with a
/// warning, so the controller still adds the Lua host.
/// </summary>
public static class MainControlLinks
{
    /// <summary>The asset bundle manager's file index hand-over: package, downloaded and server dictionaries, and the call back once its start-up loads are done.</summary>
    public static Action<Dictionary<string, string>?, Dictionary<string, string>?, Dictionary<string, string>?, Action>? InitFileDic;

    /// <summary>Registers an object obtained elsewhere with the asset bundle manager (path, object, load type).</summary>
    public static Action<string, EngineObject?, int>? MualAddAsset;

    /// <summary>Path under which the game font is registered.</summary>
    public static string GameFontPath = "lib/ttffont/gamefont";

    /// <summary>Makes the registered game font the default of every text.</summary>
    public static Action? SetGameFont;

    /// <summary>The client-command component added beside the controller (null until it exists).</summary>
    public static Type? ClientCmdType;
}
