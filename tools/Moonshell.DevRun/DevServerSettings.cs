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

    /// <summary>Bytes a second the update server sends, all files together; 0 unpaced.</summary>
    public static long UpdatePace { get; set; }

    /// <summary>The pace of a development run: the demo's update (about 14 KB) takes a second or two.</summary>
    public const long DevelopmentRunPace = 8192;

    /// <summary>A game server given on the command line: the run starts none of its own.</summary>
    public static bool ExternalGameServer { get; set; }
}
