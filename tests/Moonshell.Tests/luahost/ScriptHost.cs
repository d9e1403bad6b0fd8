/*
 * Wraps one MainLua for tests that work with script values. The constructor registers the start
 * script and adds the component, which runs it; Run, Eval and the indexer then work on Host.Env,
 * and Logged and Count search the collected lines. Dispose must run, because the log event and the
 * script dictionary are static.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.luahost;

/// <summary>
/// A Lua host with every exposed class, started on "LuaStart"; tests run chunks in its environment
/// and read globals back. Collects the log.
/// </summary>
internal sealed class ScriptHost : IDisposable
{
    public readonly MainLua Host;
    public readonly List<(LogType Type, string Text)> Logs = new();

    public ScriptHost(string luaStart = "")
    {
        MainLua.LuaDic["LuaStart"] = new TextAsset("LuaStart", luaStart);
        // Subscribed before the host is added, so lines logged during the start are collected too.
        Debug.LogMessageReceived += OnLog;
        Host = new GameObject("MainController").AddComponent<MainLua>();
    }

    public void Run(string chunk) => Host.Env!.DoString(chunk, "test");

    public object? this[string global]
    {
        get => Host.Env![global];
        set => Host.Env![global] = value;
    }

    public object? Eval(string expression)
    {
        // The value passes through the global "result", which is overwritten; an expression with
        // several values keeps the first.
        Run("result = " + expression);
        return Host.Env!["result"];
    }

    public bool Logged(string part) => Logs.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    public int Count(string part) => Logs.Count(l => l.Text.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        // A test may have destroyed the host itself, for example by quitting.
        if (!Host.IsDestroyed) EngineObject.DestroyImmediate(Host.GameObject);
        MainLua.LuaDic.Clear();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // The lock keeps additions from different threads from corrupting the list.
        lock (Logs) Logs.Add((type, text));
    }
}
