namespace Moonshell;

/// <summary>
/// What the Lua host's controller uses that other subsystems provide and wire in: the font helper
/// (the game font path and the call that makes it every text's default) and the client-command
/// component. A missing link is skipped.
/// </summary>
public static class MainControlLinks
{
    /// <summary>Path under which the game font is registered with the asset bundle manager.</summary>
    public static string GameFontPath = "lib/ttffont/gamefont";

    /// <summary>Makes the registered game font the default of every text.</summary>
    public static Action? SetGameFont;

    /// <summary>The client-command component added beside the controller.</summary>
    public static Type? ClientCmdType;
}
