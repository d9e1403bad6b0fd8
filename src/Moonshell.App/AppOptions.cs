/*
 * Turns the argument array into the one settings object that AppMain.Run works from. Parse walks
 * the arguments once from left to right, fills the properties as it goes and stops at the first
 * bad argument, whose message it hands back in its error output. The caller has to check that
 * output before it uses the object, because after an error the object holds only what was read up
 * to that point. A property left null means its option was not given, and a repeated option keeps
 * its last value.
 */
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
    public bool UntilStarted { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Set together with GameServerPort or not at all. AppMain relies on this: it checks only the
    /// host for null and then unwraps the port.
    /// </summary>
    public string? GameServerHost { get; private set; }
    public int? GameServerPort { get; private set; }
    public string? Player { get; private set; }

    public const string Usage = """
        moonshell [options]
          --headless            run without a window
          --frames N            quit after N frames (0: run until quit); headless, the frames the
                                start-up runs unpaced count by their time, so N frames last about N/fps s
          --data-dir PATH       writable data folder (default: $XDG_DATA_HOME/moonshell)
          --package PATH        application package archive (default: moonshell.pkg beside the executable)
          --scene NAME          scene to open: startup (default, the demo game), ui-gallery (every UI
                                widget on one page), ui-widgets (joystick, nested lists, input field…)
          --network lan|mobile|none   reachability the game sees
          --fps N               target frame rate of the window
          --game-server HOST:PORT  the game server the scripts play on
          --player NAME         the player name the login offers, and logs in with at once (default: a random
                                name typed in the login's field)
          --until-started       quit once the scripts started (exit 0) or the start-up halted (exit 1;
                                a script that fails to compile or start halts it)
          --screenshot PATH     save the window as a PNG (the last frame with --frames, else frame 5)
        """;

    /// <summary>The command line; options the client does not know go to <paramref name="development"/> when one is given.</summary>
    public static AppOptions Parse(string[] args, out string? error, IDevelopmentRun? development = null)
    {
        var o = new AppOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so the value is consumed here and is not read as an
            // option on the next turn. When the option is the last argument, the exception thrown
            // here becomes the error text.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            try
            {
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    // Text that is no number throws FormatException and a number too large
                    // OverflowException; the catch below turns both into the error.
                    case "--frames": o.Frames = int.Parse(Next()); break;
                    case "--data-dir": o.DataDir = Next(); break;
                    case "--package": o.Package = Next(); break;
                    case "--scene": o.Scene = Next(); break;
                    case "--fps": o.TargetFps = int.Parse(Next()); break;
                    case "--until-started": o.UntilStarted = true; break;
                    case "--game-server":
                        var server = Next();
                        // Splitting at the last colon keeps the colons of an IPv6 host:
                        // "[::1]:7000" splits at index 5 into host "::1", its brackets trimmed,
                        // and port 7000. Index -1 means no colon and 0 an empty host.
                        // NumberStyles.None admits digits only, so a sign or a space is refused.
                        var colon = server.LastIndexOf(':');
                        if (colon <= 0 || !int.TryParse(server[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var serverPort)
                            || serverPort is < 1 or > 65535)
                            throw new ArgumentException("--game-server needs HOST:PORT with a port from 1 to 65535");
                        o.GameServerHost = server[..colon].Trim('[', ']');
                        o.GameServerPort = serverPort;
                        break;
                    case "--player":
                        var player = Next().Trim();
                        // The name is already trimmed, so one made only of blanks counts as empty
                        // here.
                        if (player.Length == 0 || player.Any(char.IsControl)) throw new ArgumentException("--player needs a name without control characters");
                        o.Player = player;
                        break;
                    case "--screenshot": o.Screenshot = Next(); break;
                    case "--network":
                        var n = Next();
                        if (!Application.TryParseReachability(n, out var r)) throw new ArgumentException($"unknown network '{n}'");
                        o.Network = r;
                        break;
                    // Parsing goes on after this, so a bad option later on the line still sets the
                    // error, which AppMain checks before it shows the help.
                    case "-h" or "--help": o.ShowHelp = true; break;
                    default:
                        // The development run receives Next itself, so taking a value for its own
                        // option moves this loop's index too.
                        if (development?.TryTake(a, Next) == true) break;
                        throw new ArgumentException($"unknown option {a}");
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
