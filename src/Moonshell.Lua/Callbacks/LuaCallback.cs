using System.Runtime.CompilerServices;
using KeraLua;
using Moonshell.Lua.Native;
using Moonshell.Lua.Values;

namespace Moonshell.Lua.Callbacks;

/// <summary>
/// A script function standing in for a delegate: the function is held by a registry reference until
/// the delegate is released (removed from the event it was added to) or the environment closes.
/// Called after that, the delegate does nothing and gives the default value. A failure of the script
/// function reaches the delegate's caller as a <see cref="LuaScriptException"/> with the script's
/// message (and the call chain when the environment asks for it).
/// </summary>
public sealed class LuaCallback
{
    private readonly LuaRuntime _runtime;
    private int _ref;

    internal LuaCallback(LuaRuntime runtime, int reference, IntPtr function, Type delegateType)
    {
        _runtime = runtime;
        _ref = reference;
        Function = function;
        DelegateType = delegateType;
    }

    internal IntPtr Function { get; }

    public Type DelegateType { get; }

    public Delegate Delegate { get; internal set; } = null!;

    /// <summary>Times it was added to events and not removed yet.</summary>
    internal int EventUses { get; set; }

    /// <summary>Handed out other than to an event (an argument, a field): only the environment's end releases it.</summary>
    internal bool Pinned { get; set; }

    public bool IsReleased => _ref == 0;

    internal int Reference => _ref;

    internal void Release()
    {
        if (_ref == 0) return;
        if (!_runtime.IsDisposed) LuaApi.luaL_unref(_runtime.Handle, LuaApi.RegistryIndex, _ref);
        _ref = 0;
    }

    // A call from the delegate's body (see LuaDelegateFactory): Begin, one Argument per parameter, then
    // Run. Typed all the way, so numbers and booleans cross without boxing and nothing is allocated.

    /// <summary>
    /// Starts a call of the script function: its error handler (when the environment asks for the
    /// call chain) and the function are pushed. The stack top before, or -1 when the callback was
    /// released (the delegate then does nothing).
    /// </summary>
    public int Begin(int arguments)
    {
        if (_ref == 0 || _runtime.IsDisposed) return -1;
        var l = _runtime.Handle;
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_checkstack(l, arguments + 3);
        if (_runtime.Options.CallbackTraceback) _runtime.PushTraceback(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _ref);
        return top;
    }

    /// <summary>Pushes one argument of the call begun with <see cref="Begin"/>.</summary>
    public void Argument<T>(T value)
    {
        var l = _runtime.Handle;
        if (typeof(T) == typeof(int)) LuaApi.lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) LuaApi.lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(float)) LuaApi.lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) LuaApi.lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(bool)) LuaApi.PushBoolean(l, Unsafe.As<T, bool>(ref value));
        else _runtime.Push(l, value);
    }

    /// <summary>Runs the call begun at <paramref name="top"/>; a failure of the script function throws.</summary>
    public void Run(int top, int arguments)
    {
        var l = Call(top, arguments, 0);
        LuaApi.lua_settop(l, top);
    }

    /// <summary>Runs the call and gives its result as the delegate's return type (its default when it does not convert).</summary>
    public object? Run(int top, int arguments, Type returnType)
    {
        var l = Call(top, arguments, 1);
        if (!LuaConvert.TryGet(_runtime, l, -1, returnType, false, out var value)) value = Default(returnType);
        LuaApi.lua_settop(l, top);
        return value;
    }

    private IntPtr Call(int top, int arguments, int results)
    {
        var l = _runtime.Handle;
        var handler = _runtime.Options.CallbackTraceback ? top + 1 : 0;
        var status = LuaApi.lua_pcallk(l, arguments, results, handler, IntPtr.Zero, IntPtr.Zero);
        if (status != (int)LuaStatus.OK) throw Failure(l, top);
        return l;
    }

    private const string TracebackHeader = "stack traceback:";

    // The failure of a callback that a .NET member called from the scripts let out: when the script's
    // error that follows carries its message, the report shows the inner chain first, then the outer.
    [ThreadStatic]
    private static LuaScriptException? _innerFailure;

    /// <summary>A member called from the scripts failed with this callback failure (its message goes on as the script's error).</summary>
    internal static void PassedOn(LuaScriptException failure) => _innerFailure = failure;

    private static LuaScriptException Failure(IntPtr l, int top)
    {
        var text = ErrorText(l, -1);
        LuaApi.lua_settop(l, top);
        var inner = _innerFailure;
        _innerFailure = null;
        var at = text.IndexOf(TracebackHeader, StringComparison.Ordinal);
        if (at < 0) return new LuaScriptException(text);
        var message = text[..at].TrimEnd('\n');
        var chain = text[at..];
        if (inner is { Traceback.Length: > 0 } && message.Contains(inner.Message, StringComparison.Ordinal))
            chain = inner.Traceback + chain[TracebackHeader.Length..];
        return new LuaScriptException(message, chain);
    }

    /// <summary>An error value as text: a string or number as it is, anything else as Lua's own interpreter names it.</summary>
    internal static string ErrorText(IntPtr l, int index) =>
        LuaApi.lua_type(l, index) is LuaApi.TypeString or LuaApi.TypeNumber
            ? LuaValue.ReadString(l, index)
            : "(error object is a " + LuaValue.TypeName(LuaApi.lua_type(l, index)) + " value)";

    private static object? Default(Type type) => type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
}
