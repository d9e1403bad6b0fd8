/*
 * Collects the launcher's options one at a time while a caller walks the command line. The caller
 * hands TryTake an option and a delegate that fetches its value; a false return means the option
 * is not one of these and is left to the caller. Options that were not given stay false or null,
 * so whoever reads the properties chooses the default.
 */
using System.Globalization;

namespace Moonshell.DevRun;

/// <summary>The development launcher's own options, taken from the client's command line.</summary>
public sealed class DevRunOptions
{
    /// <summary>
    /// In a raw string the indentation of the closing quotes is cut from each line, so a text line
    /// indented less than them does not compile.
    /// </summary>
    public const string Usage = """
        development run (moonshell-dev; the released client has none of these):
          --no-dev-servers      do not start the embedded development servers
          --update-root DIR     folder the development update server serves (default: "update" beside the
                                package; without --package the demo is built from demo/ with its folder)
          --update-pace B       the development update server sends B bytes a second, all files together
                                (0: unpaced; default: 8192 when the demo is built from the checkout, so the
                                loading view's progress shows for a moment, else unpaced)
          --dev-port N          port of the development HTTP server (default: the setting dev.httpPort, 18080)
          --game-port N         port of the reference game server the run starts, and the one the demo scripts
                                connect to (default: the setting dev.gamePort, 18090; 0: a free one); with
                                --no-dev-servers the scripts connect to a game server already listening there
                                (--game-server HOST:PORT: the run starts no game server of its own)
          --demo-root DIR       the folder holding demo/ for a development run (default: the checkout); its
                                package is built into DIR/demo-build and its scripts reload when saved
        """;

    public bool NoDevServers { get; private set; }
    public string? UpdateRoot { get; private set; }
    public int? DevPort { get; private set; }
    /// <summary>
    /// Null means not given, while 0 is a real choice that asks for a free port, so the two must be
    /// kept apart.
    /// </summary>
    public int? GamePort { get; private set; }
    public string? DemoRoot { get; private set; }

    /// <summary>Bytes a second of the development update server; 0 unpaced; null: the run's default.</summary>
    public long? UpdatePace { get; private set; }

    /// <summary>True when the option is one of these; a bad value throws <see cref="ArgumentException"/>.</summary>
    public bool TryTake(string option, Func<string> value)
    {
        // The delegate is called only in the cases that need a value, so a bare flag or an unknown
        // option consumes nothing further from the command line.
        switch (option)
        {
            case "--no-dev-servers": NoDevServers = true; return true;
            // Folder options are stored as given; whether the folder exists is not checked here.
            case "--update-root": UpdateRoot = value(); return true;
            case "--demo-root": DemoRoot = value(); return true;
            case "--update-pace":
                // The invariant culture keeps the accepted number format the same on each machine.
                var pace = long.Parse(value(), CultureInfo.InvariantCulture);
                // The check comes before the assignment, so a refused value leaves the property as
                // it was: -1 throws, while 0 is stored and differs from null.
                if (pace < 0) throw new ArgumentException("--update-pace needs a number of bytes a second (0: unpaced)");
                UpdatePace = pace;
                return true;
            case "--dev-port":
                var port = int.Parse(value(), CultureInfo.InvariantCulture);
                // Zero is refused here, unlike for the game port: 0 and 65536 throw, 1 and 65535
                // pass.
                if (port is < 1 or > 65535) throw new ArgumentException("--dev-port needs a number from 1 to 65535");
                DevPort = port;
                return true;
            case "--game-port":
                var gamePort = int.Parse(value(), CultureInfo.InvariantCulture);
                if (gamePort is < 0 or > 65535) throw new ArgumentException("--game-port needs a number from 0 to 65535");
                GamePort = gamePort;
                return true;
            default: return false;
        }
    }
}
