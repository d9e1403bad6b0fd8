using Moonshell;

namespace Moonshell.DevRun;

/// <summary>Build settings of the development servers a development run starts beside the client.</summary>
public static class DevServerSettings
{
    /// <summary>Port of the HTTP server on 127.0.0.1 (update files under "/update/", the report collector).</summary>
    public static int HttpPort => PortOverride ?? BuildSettings.GetInt("dev.httpPort", 18080);

    /// <summary>The command line's port, over the setting.</summary>
    public static int? PortOverride { get; set; }

    /// <summary>URL path of the update files.</summary>
    public static string UpdatePrefix => BuildSettings.GetString("dev.updatePrefix", "/update/");

    /// <summary>Port of the reference game server on 127.0.0.1 (0: a free one).</summary>
    public static int GamePort => GamePortOverride ?? BuildSettings.GetInt("dev.gamePort", 18090);

    /// <summary>The command line's game port, over the setting.</summary>
    public static int? GamePortOverride { get; set; }

    /// <summary>A game server given on the command line: the run starts none of its own.</summary>
    public static bool ExternalGameServer { get; set; }
}
