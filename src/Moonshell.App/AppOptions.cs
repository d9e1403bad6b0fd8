using Moonshell.Engine;

namespace Moonshell.App;

/// <summary>The command line of the moonshell executable.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }
    public int Frames { get; private set; }
    public string? DataDir { get; private set; }
    public string? Package { get; private set; }
    public string Scene { get; private set; } = "startup";
    public NetworkReachability? Network { get; private set; }
    public int TargetFps { get; private set; } = 60;
    public bool ShowHelp { get; private set; }
    public bool NoDevServers { get; private set; }
    public string? UpdateRoot { get; private set; }
    public bool UntilStarted { get; private set; }
    public int? DevPort { get; private set; }
    public int? GamePort { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DemoRoot { get; private set; }
    public string? GameServerHost { get; private set; }
    public int? GameServerPort { get; private set; }
    public string? Player { get; private set; }

    /// <summary>Bytes a second of the development update server; 0 unpaced; null: the run's default.</summary>
    public long? UpdatePace { get; private set; }

    public const string Usage = """
        moonshell [options]
          --headless            run without a window
          --frames N            quit after N frames (0: run until quit); headless, the frames the
                                start-up runs unpaced count by their time, so N frames last about N/fps s
          --data-dir PATH       writable data folder (default: $XDG_DATA_HOME/moonshell)
          --package PATH        application package archive
          --scene NAME          scene to open: startup (default, the demo game), ui-gallery (every UI
                                widget on one page), ui-widgets (joystick, nested lists, input field…)
          --network lan|mobile|none   reachability the game sees
          --fps N               target frame rate of the window
          --no-dev-servers      do not start the embedded development servers
          --update-root DIR     folder the development update server serves (default: "update" beside the
                                package; without --package the demo is built from demo/ with its folder)
          --update-pace B       the development update server sends B bytes a second, all files together
                                (0: unpaced; default: 8192 in a development run, so the loading view's
                                progress shows for a moment, else unpaced)
          --dev-port N          port of the development HTTP server (default: the setting dev.httpPort, 18080)
          --game-port N         port of the reference game server the app starts, and the one the demo scripts
                                connect to (default: the setting dev.gamePort, 18090; 0: a free one); with
                                --no-dev-servers the scripts connect to a game server already listening there
          --game-server HOST:PORT  the game server the scripts play on; the app starts no game server of its own
          --player NAME         the player name the login offers, and logs in with at once (default: a random
                                name typed in the login's field)
          --until-started       quit once the scripts started (exit 0) or the start-up halted (exit 1;
                                a script that fails to compile or start halts it)
          --demo-root DIR       the folder holding demo/ for a development run (default: the checkout); its
                                package is built into DIR/demo-build and its scripts reload when saved
          --screenshot PATH     save the window as a PNG (the last frame with --frames, else frame 5)
        """;

    public static AppOptions Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            try
            {
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--frames": o.Frames = int.Parse(Next()); break;
                    case "--data-dir": o.DataDir = Next(); break;
                    case "--package": o.Package = Next(); break;
                    case "--scene": o.Scene = Next(); break;
                    case "--fps": o.TargetFps = int.Parse(Next()); break;
                    case "--no-dev-servers": o.NoDevServers = true; break;
                    case "--update-root": o.UpdateRoot = Next(); break;
                    case "--until-started": o.UntilStarted = true; break;
                    case "--dev-port":
                        var port = int.Parse(Next());
                        if (port is < 1 or > 65535) throw new ArgumentException("--dev-port needs a number from 1 to 65535");
                        o.DevPort = port;
                        break;
                    case "--game-port":
                        var gamePort = int.Parse(Next());
                        if (gamePort is < 0 or > 65535) throw new ArgumentException("--game-port needs a number from 0 to 65535");
                        o.GamePort = gamePort;
                        break;
                    case "--game-server":
                        var server = Next();
                        var colon = server.LastIndexOf(':');
                        if (colon <= 0 || !int.TryParse(server[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var serverPort)
                            || serverPort is < 1 or > 65535)
                            throw new ArgumentException("--game-server needs HOST:PORT with a port from 1 to 65535");
                        o.GameServerHost = server[..colon].Trim('[', ']');
                        o.GameServerPort = serverPort;
                        break;
                    case "--player":
                        var player = Next().Trim();
                        if (player.Length == 0 || player.Any(char.IsControl)) throw new ArgumentException("--player needs a name without control characters");
                        o.Player = player;
                        break;
                    case "--update-pace":
                        var pace = long.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
                        if (pace < 0) throw new ArgumentException("--update-pace needs a number of bytes a second (0: unpaced)");
                        o.UpdatePace = pace;
                        break;
                    case "--screenshot": o.Screenshot = Next(); break;
                    case "--demo-root": o.DemoRoot = Next(); break;
                    case "--network":
                        var n = Next();
                        if (!Application.TryParseReachability(n, out var r)) throw new ArgumentException($"unknown network '{n}'");
                        o.Network = r;
                        break;
                    case "-h" or "--help": o.ShowHelp = true; break;
                    default: throw new ArgumentException($"unknown option {a}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                error = e.Message;
                return o;
            }
        }
        return o;
    }
}
