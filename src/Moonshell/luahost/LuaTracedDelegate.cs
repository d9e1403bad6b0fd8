using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using KeraLua;
using NLua;
using NLua.Exceptions;
using NLua.Method;

namespace Moonshell;

/// <summary>
/// The call of a script function that the binding turned into a .NET delegate (a click handler, a load
/// callback), run under a message handler that keeps the call chain of a failure aside. A failure
/// throws exactly what the binding throws for it (so a script that catches it sees the same text), with
/// the chain in the exception's <see cref="Exception.Data"/> under <see cref="ChainKey"/>, where
/// <see cref="LuaErrors"/> reads it for the report. The chain is taken with the VM's own traceback, not
/// the scripts' <c>debug</c> table, which a sandbox or a script may trim or replace.
/// </summary>
public abstract class LuaTracedDelegate : LuaDelegate
{
    /// <summary>Where a failed call's exception keeps the call chain ("stack traceback:" and its lines).</summary>
    public const string ChainKey = "lua.traceback";

    private const string ChainHeader = "stack traceback:";

    // The environment a script function belongs to; the binding keeps it private.
    private static readonly Func<LuaBase, NLua.Lua?>? OwnerOf = OwnerReader();

    private static readonly KeraLua.LuaFunction HandlerFunction = KeepChain;

    // Set by the message handler of the failing call and taken right after it returns.
    [ThreadStatic]
    private static string? _chain;

    /// <summary>False when the binding is not the one this was written against; its own delegates are kept then.</summary>
    public static bool Available => OwnerOf is not null;

    /// <summary>
    /// Pushes the message handler and the function; false when the function's environment is gone (the
    /// call then does nothing, as the binding's own delegates do).
    /// </summary>
    protected bool Begin(int arguments, out NLua.Lua lua, out int top)
    {
        top = 0;
        lua = null!;
        if (Function is not { } function || OwnerOf?.Invoke(function) is not { } owner || owner.State is not { } state) return false;
        lua = owner;
        top = state.GetTop();
        if (!state.CheckStack(arguments + 6)) throw new LuaException("Lua stack overflow");
        state.PushCFunction(HandlerFunction);
        owner.Push(function);
        return true;
    }

    /// <summary>Pushes an argument as the binding would, without boxing the common simple ones.</summary>
    protected static void Push<T>(NLua.Lua lua, T value)
    {
        var state = lua.State;
        if (typeof(T) == typeof(int)) state.PushInteger(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) state.PushInteger(Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(float)) state.PushNumber(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) state.PushNumber(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(bool)) state.PushBoolean(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(string))
        {
            if (Unsafe.As<T, string?>(ref value) is { } text) state.PushString(text);
            else state.PushNil();
        }
        else lua.Push(value);
    }

    /// <summary>Runs the call with no result kept; the stack is back at <paramref name="top"/> afterwards.</summary>
    protected static void Invoke(NLua.Lua lua, int top, int arguments)
    {
        var state = lua.State;
        _chain = null;
        if (state.PCall(arguments, 0, top + 1) != LuaStatus.OK) Fail(lua, top);
        state.SetTop(top);
    }

    /// <summary>Runs the call keeping one result on top of the stack (the caller reads it, then sets the top back).</summary>
    protected static void InvokeForResult(NLua.Lua lua, int top, int arguments)
    {
        _chain = null;
        if (lua.State.PCall(arguments, 1, top + 1) != LuaStatus.OK) Fail(lua, top);
    }

    private static void Fail(NLua.Lua lua, int top)
    {
        var chain = _chain;
        _chain = null;
        // The error value as the binding reads it: its own exception object, or anything else as text.
        var error = lua.Pop();
        lua.State.SetTop(top);
        var exception = error as LuaScriptException ?? new LuaScriptException(error?.ToString() ?? "Unknown Lua Error", string.Empty);
        if (chain is not null) AddChain(exception, chain);
        throw exception;
    }

    // An exception passing out through several script calls keeps the innermost chain first; the outer
    // calls' frames follow it.
    private static void AddChain(Exception exception, string chain)
    {
        if (exception.Data[ChainKey] is string inner)
        {
            var outer = chain.StartsWith(ChainHeader, StringComparison.Ordinal) ? chain[ChainHeader.Length..] : "\n" + chain;
            exception.Data[ChainKey] = inner + outer;
        }
        else
        {
            exception.Data[ChainKey] = chain;
        }
    }

    // The message handler: keeps the chain at the error and returns the error value unchanged.
    private static int KeepChain(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        state.SetTop(1);
        state.Traceback(state, null, 1);
        _chain = state.ToString(-1, false);
        state.Pop(1);
        return 1;
    }

    private static Func<LuaBase, NLua.Lua?>? OwnerReader()
    {
        var field = typeof(LuaBase).GetField("_lua", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        if (field is null || field.FieldType != typeof(NLua.Lua)) return null;
        var value = Expression.Parameter(typeof(LuaBase));
        return Expression.Lambda<Func<LuaBase, NLua.Lua?>>(Expression.Field(value, field), value).Compile();
    }
}
