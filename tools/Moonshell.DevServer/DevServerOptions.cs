using System.Globalization;

namespace Moonshell.DevServer;

/// <summary>The command line of moonshell-devserver. Each option is one row of <see cref="Rows"/>.</summary>
public sealed class DevServerOptions
{
    public int Port { get; set; } = 8080;

    /// <summary>Folder served as static update files; null when the update server is off.</summary>
    public string? UpdateRoot { get; set; }

    public string UpdatePrefix { get; set; } = "/";

    /// <summary>Bytes a second the update files' bodies share; null sends them unpaced.</summary>
    public long? UpdatePace { get; set; }

    public bool ShowHelp { get; set; }

    /// <summary>Port of the reference game server; null when it is off.</summary>
    public int? GamePort { get; set; }

    /// <summary>Settings file with the protocol key table and modulus; the built-in defaults when null.</summary>
    public string? SettingsFile { get; set; }

    /// <summary>Game clients the load generator drives; 0 when it is off.</summary>
    public int LoadClients { get; set; }

    /// <summary>Game server the load generator drives; null starts one in the same process.</summary>
    public int? LoadPort { get; set; }

    public int LoadSeconds { get; set; } = 10;
    /// <summary>Token of the report collector ("/api/apm/" + token); null when the collector is off.</summary>
    public string? ReportToken { get; set; }

    /// <summary>Answers of the HTTP DNS service by name; the service is off while empty.</summary>
    public Dictionary<string, string> DnsAnswers { get; } = new(StringComparer.OrdinalIgnoreCase);

    private sealed record Row(string Name, string Argument, string Help, Func<DevServerOptions, string, string?> Apply);

    // Apply returns an error text, or null when the value was taken.
    private static readonly Row[] Rows =
    {
        new("--port", "N", "port on 127.0.0.1 (0 picks a free one; default 8080)", (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535 ? Set(() => o.Port = p) : "--port needs a number from 0 to 65535"),
        new("--update-root", "DIR", "serve DIR as static update files", (o, v) =>
            Directory.Exists(v) ? Set(() => o.UpdateRoot = Path.GetFullPath(v)) : $"--update-root: no folder '{v}'"),
        new("--update-prefix", "PATH", "URL path of the update files (default /)", (o, v) => Set(() => o.UpdatePrefix = v)),
        new("--update-pace", "B", "send the update files at B bytes a second, all answers together (default: unpaced)", (o, v) =>
            long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var b) && b > 0 ? Set(() => o.UpdatePace = b) : "--update-pace needs a number of bytes above 0"),
        new("--game-port", "N", "also run the reference game server on 127.0.0.1:N (0 picks a free one)", (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535 ? Set(() => o.GamePort = p) : "--game-port needs a number from 0 to 65535"),
        new("--settings", "FILE", "protocol key table and modulus from a settings.json", (o, v) =>
            File.Exists(v) ? Set(() => o.SettingsFile = Path.GetFullPath(v)) : $"--settings: no file '{v}'"),
        new("--load", "N", "drive N game clients, print a report and exit (no HTTP server)", (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? Set(() => o.LoadClients = n) : "--load needs a number above 0"),
        new("--load-port", "N", "game server the clients go to (default: one started here)", (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535 ? Set(() => o.LoadPort = p) : "--load-port needs a number from 1 to 65535"),
        new("--load-seconds", "S", "how long the clients run (default 10)", (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? Set(() => o.LoadSeconds = n) : "--load-seconds needs a number above 0"),
        new("--report-token", "TOKEN", "collect fault reports at /api/apm/TOKEN", (o, v) =>
            v.Length > 0 && v.All(char.IsAsciiLetterOrDigit) ? Set(() => o.ReportToken = v) : "--report-token needs letters and digits only"),
        new("--dns", "NAME=ANSWER", "HTTP DNS service at /d?dn=NAME answering ANSWER (repeatable)", (o, v) =>
            v.IndexOf('=') is > 0 and var at ? Set(() => o.DnsAnswers[v[..at]] = v[(at + 1)..]) : "--dns needs NAME=ANSWER"),
    };

    public static string Usage =>
        "usage: moonshell-devserver [options]   (runs until Ctrl+C)\n" +
        string.Join("\n", Rows.Select(r => $"  {r.Name} {r.Argument,-6} {r.Help}")) +
        "\n  --help          this text";

    /// <summary>The options, or null with <paramref name="error"/> set.</summary>
    public static DevServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new DevServerOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                options.ShowHelp = true;
                continue;
            }
            var name = arg;
            string? value = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            var row = Rows.FirstOrDefault(r => r.Name == name);
            if (row is null)
            {
                error = $"unknown option '{arg}'";
                return null;
            }
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"{name} needs a value";
                    return null;
                }
                value = args[++i];
            }
            error = row.Apply(options, value);
            if (error is not null) return null;
        }
        return options;
    }

    private static string? Set(Action apply)
    {
        apply();
        return null;
    }
}
