using System.Collections.Concurrent;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// The developer console: text commands that play the native side or poke the game while it runs.
/// Lines may arrive from any thread (a terminal reader); they run on the main thread at the next frame.
/// <code>
///   IosBackShell InitSdkVask;7        a native message for the start-up driver's handlers
///   send OBJECT METHOD [TEXT]         a native message for any named object
///   cmd NAME [P1 [P2 [P3 [TYPE]]]]    a client command for the scripts
///   lua CHUNK                         run a Lua chunk in the scripts' environment
///   quit                              leave the game
/// </code>
/// </summary>
public static class DevConsole
{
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
            case "lua":
                {
                    var env = MainLua.Instance?.Env;
                    if (env is null) return "the Lua host is not running";
                    try
                    {
                        env.DoString(rest, "console");
                        return "ok";
                    }
                    catch (Exception e)
                    {
                        return "lua error: " + e.Message;
                    }
                }
            default:
                if (NativeHandlerMethods.Contains(verb))
                {
                    NativeMessages.Send(DriverObjectName, verb, rest);
                    return $"sent {verb} to {DriverObjectName}";
                }
                return $"unknown command '{verb}' (send, cmd, lua, quit, or a native handler method)";
        }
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
