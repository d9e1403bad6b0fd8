using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Where every error of a call from the shell into the scripts ends: one console and report line with
/// the message and its call chain (file and line first), and the latest error kept for the developer
/// overlay. Errors are counted, never thrown on: the frame loop goes on.
/// </summary>
public static class LuaErrors
{
    private const string TracebackHeader = "stack traceback:";

    /// <summary>The latest error not yet dismissed (the overlay shows it); null when none.</summary>
    public static LuaError? Latest { get; private set; }

    /// <summary>Errors reported in this run.</summary>
    public static int Count { get; private set; }

    /// <summary>Raised on the reporting thread (the main thread) for every error.</summary>
    public static event Action<LuaError>? Raised;

    /// <summary>Reports an error text as the message handler wrote it (message, then "stack traceback:" and the chain).</summary>
    public static LuaError Report(string where, string text)
    {
        var error = Parse(where, text);
        Count++;
        Latest = error;
        Debug.LogError($"lua error in {where}: {error.Text}");
        try
        {
            Raised?.Invoke(error);
        }
        catch (Exception e)
        {
            Debug.LogWarning("lua error listener failed: " + e.Message);
        }
        return error;
    }

    /// <summary>Keeps an error that its caller has written already as the latest one (no console line of its own).</summary>
    public static LuaError Remember(string where, string text)
    {
        var error = Parse(where, text);
        Count++;
        Latest = error;
        return error;
    }

    /// <summary>The first "file.lua:line" an error message names ("lua/lua_main/LuaStart.lua:12"), or null.</summary>
    public static string? Location(string message)
    {
        var m = System.Text.RegularExpressions.Regex.Match(message ?? "", @"([^\s:'""]+\.lua):(\d+):");
        return m.Success ? m.Groups[1].Value + ":" + m.Groups[2].Value : null;
    }

    /// <summary>Makes script errors that reach the engine as exceptions (callbacks the scripts passed) reports of their own.</summary>
    public static void Install() => Debug.ScriptExceptionHandler ??= HandleException;

    private static bool HandleException(Exception e)
    {
        // A script function called as a delegate carries its call chain itself.
        if (e is not Moonshell.Lua.LuaScriptException failure) return false;
        Report("callback", failure.Traceback.Length > 0 ? failure.Message + "\n" + failure.Traceback : failure.Message);
        return true;
    }

    /// <summary>Forgets the latest error (the overlay was dismissed).</summary>
    public static void Dismiss() => Latest = null;

    /// <summary>Back to no errors (a new run in tests).</summary>
    public static void Reset()
    {
        Latest = null;
        Count = 0;
    }

    public static LuaError Parse(string where, string text)
    {
        text = (text ?? "").TrimEnd();
        var at = text.IndexOf(TracebackHeader, StringComparison.Ordinal);
        var message = (at < 0 ? text : text[..at]).TrimEnd();
        var traceback = at < 0 ? "" : text[at..];
        return new LuaError(where, message.Length == 0 ? "unknown error" : message, traceback, Time.FrameCount);
    }
}
