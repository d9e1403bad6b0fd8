using System.Collections.Concurrent;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// The developer console: text commands that play the native side or poke the game while it runs.
/// Lines may arrive from any thread (a terminal reader); they run on the main thread at the next frame.
/// The commands and what they do are listed by <see cref="HelpText"/> ("help").
/// </summary>
public static class DevConsole
{
    public const string HelpText = """
        commands:
          help                              this list
          lua CHUNK                         run Lua in the scripts' environment; what it returns is printed
                                            ("lua return 6*7" or "lua 6*7" prints 42)
          reload                            rebuild the scripts and restart the Lua side (a development run)
          screenshot PATH                   save the window's next frame as a PNG
          send OBJECT METHOD [TEXT]         a native message for any named object
          cmd NAME [P1 [P2 [P3 [TYPE]]]]    a client command for the scripts' global ClientCommand
          IosBackShell|IosBackLua|AndroidBackShell|AndroidBackLua TEXT
                                            a native message for the start-up driver's handlers, as the
                                            phone's native layer sends them ("IosBackShell InitSdkVask;7":
                                            the iOS layer's start message, method InitSdkVask with the
                                            scramble key 7, which restarts the boot sequence with it)
          stats                             frames since the last stats: mean and longest frame,
                                            allocation and script time per frame, the Lua heap
          ui PATH                           what the active object at PATH ("LoadingPart/Load/…", or a name)
                                            shows: its text, a slider's value; before the scripts run too
          click X Y | drag X1 Y1 X2 Y2 | type TEXT | key NAME
                                            pointer and keyboard input for a run without a window
                                            (screen pixels from the bottom left)
          quit                              leave the game (the normal quit sequence)
        """;

    /// <summary>Runs "reload" (a development run sets it); null when the scripts cannot be reloaded.</summary>
    public static Func<string>? Reload { get; set; }

    /// <summary>Answers "stats": the frames since the last "stats" (the app sets it).</summary>
    public static Func<string>? Stats { get; set; }

    /// <summary>Object that carries the native message handlers (the start-up driver's object).</summary>
    public static string DriverObjectName { get; set; } = "UpdateWork";

    /// <summary>Handles "cmd" lines (the client-command component sets it).</summary>
    public static Action<string, string, string, string, int>? ClientCommand { get; set; }

    private static readonly HashSet<string> NativeHandlerMethods = new(StringComparer.Ordinal)
    {
        "IosBackShell", "IosBackLua", "AndroidBackShell", "AndroidBackLua",
    };

    /// <summary>Every line run so far with its answer, newest last (kept short).</summary>
    public static readonly ConcurrentQueue<string> History = new();

    /// <summary>Queues a line for the main thread; safe from any thread.</summary>
    public static void Submit(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        World.Current.Post(() => Remember(line, Execute(line)));
    }

    /// <summary>Runs one line now (main thread) and returns what it did, for the console to print.</summary>
    public static string Execute(string line)
    {
        var text = line.Trim();
        var space = text.IndexOf(' ');
        var verb = space < 0 ? text : text[..space];
        var rest = space < 0 ? "" : text[(space + 1)..].Trim();
        switch (verb)
        {
            case "help" or "?":
                return HelpText.TrimEnd();
            case "reload":
                return Reload is { } reload ? reload() : "reload works in a development run only (the client started from a checkout with the demo)";
            case "screenshot":
                if (rest.Length == 0) return "usage: screenshot PATH";
                if (!ScreenCapture.BackendAvailable) return "no window to take a screenshot of";
                ScreenCapture.CaptureScreenshot(rest);
                return "screenshot " + Path.GetFullPath(rest);
            case "quit":
                Application.Quit();
                return "quitting";
            case "send":
            {
                var parts = rest.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 2) return "usage: send OBJECT METHOD [TEXT]";
                NativeMessages.Send(parts[0], parts[1], parts.Length > 2 ? parts[2] : "");
                return $"sent {parts[1]} to {parts[0]}";
            }
            case "cmd":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) return "usage: cmd NAME [P1 [P2 [P3 [TYPE]]]]";
                string At(int i) => parts.Length > i ? parts[i] : "";
                var type = parts.Length > 4 && int.TryParse(parts[4], out var t) ? t : 0;
                if (ClientCommand is null) return "no client-command component is running";
                ClientCommand(parts[0], At(1), At(2), At(3), type);
                return $"client command {parts[0]}";
            }
            case "stats":
                return Stats is { } stats ? stats() : "no frame statistics in this run";
            case "click" or "drag" or "type" or "key":
                return ConsoleInput.Execute(verb, rest);
            case "ui":
                return rest.Length == 0 ? "usage: ui PATH" : DescribeUi(rest);
            case "lua":
            {
                var env = MainLua.Instance?.Env;
                if (env is null) return "the Lua host is not running";
                if (rest.Length == 0) return "usage: lua CHUNK";
                return env.Evaluate(rest, "=console");
            }
            default:
                if (NativeHandlerMethods.Contains(verb))
                {
                    NativeMessages.Send(DriverObjectName, verb, rest);
                    return $"sent {verb} to {DriverObjectName}";
                }
                return $"unknown command '{verb}' (help lists the commands)";
        }
    }

    // "ui PATH": one line of what the object shows, the text quoted as it stands.
    private static string DescribeUi(string path)
    {
        var go = GameObject.Find(path);
        if (go is null) return $"ui {path}: no active object";
        var line = new System.Text.StringBuilder("ui ").Append(path).Append(':');
        if (go.GetComponent<Moonshell.Engine.UI.Text>() is { } text) line.Append(" text '").Append(text.text.ReplaceLineEndings(" ")).Append('\'');
        if (go.GetComponent<Moonshell.Engine.UI.Slider>() is { } slider)
            line.Append(" value ").Append(slider.Value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        if (line[^1] == ':') line.Append(" shown");
        return line.ToString();
    }

    /// <summary>Reads console lines from a text reader (the terminal) on a background thread.</summary>
    public static Thread StartReader(TextReader reader, Action<string>? print = null)
    {
        var thread = new Thread(() =>
        {
            try
            {
                string? line;
                while ((line = reader.ReadLine()) is not null) Submit(line);
            }
            catch (IOException)
            {
                // The terminal went away; the game goes on without a console.
            }
        })
        { IsBackground = true, Name = "dev console" };
        if (print is not null) Printer = print;
        thread.Start();
        return thread;
    }

    private static Action<string>? Printer;

    private static void Remember(string line, string answer)
    {
        History.Enqueue(line + " -> " + answer);
        while (History.Count > 50) History.TryDequeue(out _);
        Printer?.Invoke(answer);
    }
}
