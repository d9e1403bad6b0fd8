using KeraLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// One Lua environment with the shell's binding: the scripts load only through the script loader and
/// built-in modules (never from disk), reach the shell's exposed classes by name, and the host binds
/// their global functions once as <see cref="LuaFunctionRef"/>s.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    private readonly Moonshell.Lua.LuaRuntime _runtime;
    private readonly KeraLua.Lua _state;
    private readonly LuaOwnNet _ownNet;
    private readonly List<KeraLua.LuaFunction> _keepAlive = new();
    private readonly List<LuaFunctionRef> _refs = new();
    private Func<string, byte[]?>? _loader;
    private readonly LuaSandbox? _sandbox;
    private readonly LuaWatchdog? _watchdog;
    private readonly LuaHeapLimit? _heapLimit;
    private bool _disposed;

    public LuaEnv() : this(new LuaEnvOptions())
    {
    }

    /// <param name="options">
    /// Whether exposed classes are called through their generated VM functions (without, every member
    /// goes through the binding's reflection path), whether the scripts are sandboxed, and the time
    /// and heap limits of their calls.
    /// </param>
    public LuaEnv(LuaEnvOptions options)
    {
        _ownNet = new LuaOwnNet();
        _runtime = new Moonshell.Lua.LuaRuntime(_ownNet.RuntimeOptions(generated: options.Generated));
        _state = _runtime.State;
        _state.Encoding = System.Text.Encoding.UTF8;
        _heapLimit = LuaHeapLimit.Install(_state.Handle, options.HeapLimitBytes);
        _watchdog = LuaWatchdog.Install(_state.Handle, options.CallTimeout);
        LuaErrors.Install();
        InstallSearchers();
        var print = LuaPrint.Install(_state);
        if (print is not null) _keepAlive.Add(print);
        _ownNet.Install(_runtime);
        // Last: the steps above use the full libraries and the whole luanet table.
        if (options.Sandboxed)
        {
            _sandbox = LuaSandbox.Install(_state);
            if (_sandbox is null) throw new InvalidOperationException("the script sandbox could not be set up");
        }
    }

    /// <summary>Whether the scripts get the narrowed libraries.</summary>
    public bool Sandboxed => _sandbox is not null;

    /// <summary>The time limit of calls from the shell; null when calls have none.</summary>
    public LuaWatchdog? Watchdog => _watchdog;

    /// <summary>The heap cap; null when the heap has none.</summary>
    public LuaHeapLimit? HeapLimit => _heapLimit;

    /// <summary>Marks a call from the shell into the scripts, for the time limit; dispose it when the call returns.</summary>
    public LuaWatchdog.Scope EnterCall() => _watchdog?.Enter() ?? default;

    /// <summary>The binding's environment: its conversions, class tables and generated members.</summary>
    public Moonshell.Lua.LuaRuntime Runtime => _runtime;

    public KeraLua.Lua State => _state;

    /// <summary>A global of the scripts as a .NET value (numbers, text, booleans, objects; tables and functions of the own binding as null), or set to one.</summary>
    public object? this[string global]
    {
        get
        {
            _state.GetGlobal(global);
            var value = _ownNet.ValueAt(-1);
            _state.Pop(1);
            return value;
        }
        set
        {
            _runtime.Push(_state.Handle, value);
            _state.SetGlobal(global);
        }
    }

    /// <summary>How many maintenance ticks have run.</summary>
    public int TickCount { get; private set; }

    /// <summary>The chunk name of a script by module name (its packed path, or its source file in a development run).</summary>
    public Func<string, string?>? ChunkNameOf { get; set; }

    /// <summary>Scripts are looked up here by module name; null means "not found".</summary>
    public void AddLoader(Func<string, byte[]?> loader) => _loader = loader;

    /// <summary>Registers a native module that "require(name)" opens.</summary>
    public void AddBuildin(string name, KeraLua.LuaFunction opener)
    {
        _keepAlive.Add(opener);
        var state = _state;
        state.GetGlobal("package");
        state.GetField(-1, "preload");
        state.PushCFunction(opener);
        state.SetField(-2, name);
        state.Pop(2);
    }

    /// <summary>Runs a chunk and gives its results as .NET values (see the indexer); a Lua error surfaces as an exception to the caller.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        using var call = EnterCall();
        return _runtime.DoString(chunk, chunkName);
    }

    /// <summary>
    /// Runs a chunk under the traceback handler; false with the error (message, then the call chain at
    /// the error) when it does not compile or raises an error. Nothing is thrown.
    /// </summary>
    public bool TryRun(string chunk, string chunkName, out string? error)
    {
        var state = _state;
        var top = state.GetTop();
        LuaTraceback.Push(state);
        using var call = EnterCall();
        if (state.LoadString(chunk, chunkName) != LuaStatus.OK || state.PCall(0, 0, top + 1) != LuaStatus.OK)
        {
            error = InterruptedText() ?? ErrorText(state, -1);
            state.SetTop(top);
            return false;
        }
        state.SetTop(top);
        error = null;
        return true;
    }

    /// <summary>
    /// Runs a line of Lua typed by a developer: as an expression when it reads as one ("6*7"), else as
    /// a chunk ("return 6*7", "x = 1"). The results as text, tab-separated ("ok" when there are none),
    /// or "lua error: " and the message with its call chain.
    /// </summary>
    public string Evaluate(string line, string chunkName)
    {
        var state = _state;
        var top = state.GetTop();
        LuaTraceback.Push(state);
        if (state.LoadString("return " + line, chunkName) != LuaStatus.OK)
        {
            state.Pop(1);
            if (state.LoadString(line, chunkName) != LuaStatus.OK)
            {
                var syntax = ErrorText(state, -1);
                state.SetTop(top);
                return "lua error: " + syntax;
            }
        }
        if (state.PCall(0, -1, top + 1) != LuaStatus.OK)
        {
            var error = ErrorText(state, -1);
            state.SetTop(top);
            return "lua error: " + error;
        }
        var count = state.GetTop() - top - 1;
        var parts = new string[count];
        for (var i = 0; i < count; i++)
        {
            parts[i] = state.ToString(top + 2 + i, true) ?? "";
            state.SetTop(top + 1 + count);
        }
        state.SetTop(top);
        return count == 0 ? "ok" : string.Join("\t", parts);
    }

    /// <summary>Calls a global function without arguments under the traceback handler; false with the error or the reason it is not a function.</summary>
    public bool TryCallGlobal(string name, out string? error)
    {
        var state = _state;
        var top = state.GetTop();
        LuaTraceback.Push(state);
        if (state.GetGlobal(name) != LuaType.Function)
        {
            state.SetTop(top);
            error = $"global '{name}' is not a function";
            return false;
        }
        using var call = EnterCall();
        if (state.PCall(0, 0, top + 1) != LuaStatus.OK)
        {
            error = InterruptedText() ?? ErrorText(state, -1);
            state.SetTop(top);
            return false;
        }
        state.SetTop(top);
        error = null;
        return true;
    }

    /// <summary>The error text of a call the watchdog interrupted (its own error value is whatever the frame held), else null.</summary>
    internal string? InterruptedText() => _watchdog is { Fired: true } dog
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "interrupted: the call ran longer than {0:0.###} s", dog.Limit.TotalSeconds)
        : null;

    // The handler turned every error value into text.
    private static string ErrorText(KeraLua.Lua state, int index) => state.ToString(index, false) ?? "unknown error";

    /// <summary>Makes a .NET type reachable from the scripts as a global of its short name.</summary>
    public void Expose(Type type, string? globalName = null)
    {
        var name = globalName ?? type.Name;
        var fullName = type.FullName!;
        _sandbox?.Allow(_state, fullName, type.Assembly.GetName().Name!);
        if (!_ownNet.TryExpose(type, name)) EngineDebug.LogError($"type {fullName} could not be exposed to the scripts");
    }

    /// <summary>The global function of that name, or null when the scripts define none.</summary>
    public LuaFunctionRef? GetFunction(string name)
    {
        var state = _state;
        if (state.GetGlobal(name) != LuaType.Function)
        {
            state.Pop(1);
            return null;
        }
        var reference = state.Ref(LuaRegistry.Index);
        var fn = new LuaFunctionRef(state, reference, name, _watchdog);
        _refs.Add(fn);
        return fn;
    }

    /// <summary>Periodic upkeep: an incremental collection step of the VM.</summary>
    public void Tick()
    {
        TickCount++;
        _state.GarbageCollector(LuaGC.Step, 0);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var r in _refs) r.Release();
        _refs.Clear();
        _runtime.Dispose();
        _heapLimit?.Dispose();
    }

    private void InstallSearchers()
    {
        // Only preloaded modules and the script table: nothing is ever read from the file system.
        KeraLua.LuaFunction searcher = SearchScriptTable;
        _keepAlive.Add(searcher);
        var state = _state;
        state.GetGlobal("package");
        state.NewTable();
        state.GetField(-2, "searchers");
        state.RawGetInteger(-1, 1);
        state.RawSetInteger(-3, 1);
        state.Pop(1);
        // A script that does not compile is raised by a Lua wrapper: an error never unwinds through .NET frames.
        LuaOwnNet.PushRaising(state, searcher);
        state.RawSetInteger(-2, 2);
        state.SetField(-2, "searchers");
        state.PushString("");
        state.SetField(-2, "path");
        state.PushString("");
        state.SetField(-2, "cpath");
        state.Pop(1);
    }

    private int SearchScriptTable(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        var name = state.ToString(1) ?? "";
        byte[]? bytes = null;
        try
        {
            bytes = _loader?.Invoke(name);
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
        if (bytes is null)
        {
            state.PushString($"\n\tno script '{name}' in the script table");
            return 1;
        }
        string? chunkName = null;
        try
        {
            chunkName = ChunkNameOf?.Invoke(name);
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
        if (state.LoadBuffer(bytes, "@" + (string.IsNullOrEmpty(chunkName) ? name : chunkName)) != LuaStatus.OK)
            return LuaOwnNet.Fail(state);
        state.PushString(name);
        return 2;
    }
}
