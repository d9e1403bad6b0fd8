namespace Moonshell;

/// <summary>
/// What a development run tells the scripts about its surroundings, set by the app before the scripts
/// start. Zero or empty means "not given": the scripts then keep their own configuration.
/// </summary>
public static class DevSettings
{
    /// <summary>Port of the reference game server this run uses on 127.0.0.1 (0: none given).</summary>
    public static int GamePort;

    /// <summary>Host of the game server the scripts connect to (null: 127.0.0.1, the development servers').</summary>
    public static string? GameHost;

    /// <summary>The player name the command line gave (null: the scripts pick one).</summary>
    public static string? PlayerName;
}
