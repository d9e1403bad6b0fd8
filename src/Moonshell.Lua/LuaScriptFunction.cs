using KeraLua;
using Moonshell.Lua.Native;
using Moonshell.Lua.Values;

namespace Moonshell.Lua;

/// <summary>
/// A script function held in the registry and called from .NET straight through the VM's stack
/// (nothing boxed for numbers). A Lua error is given back as the call's result text; null means the
/// call succeeded.
/// </summary>
public sealed class LuaScriptFunction : IDisposable
{
    private readonly LuaRuntime _runtime;
    private int _ref;

    internal LuaScriptFunction(LuaRuntime runtime, int reference, string name)
    {
        _runtime = runtime;
        _ref = reference;
        Name = name;
    }

    public string Name { get; }

    public string? Call()
    {
        var l = _runtime.Handle;
        if (!Push(l)) return "the function is released";
        return Finish(l, LuaApi.lua_pcallk(l, 0, 0, 0, IntPtr.Zero, IntPtr.Zero));
    }

    public string? Call(double a, double b, double c)
    {
        var l = _runtime.Handle;
        if (!Push(l)) return "the function is released";
        LuaApi.lua_pushnumber(l, a);
        LuaApi.lua_pushnumber(l, b);
        LuaApi.lua_pushnumber(l, c);
        return Finish(l, LuaApi.lua_pcallk(l, 3, 0, 0, IntPtr.Zero, IntPtr.Zero));
    }

    private bool Push(IntPtr l)
    {
        if (_ref == 0 || _runtime.IsDisposed) return false;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _ref);
        return true;
    }

    private static string? Finish(IntPtr l, int status)
    {
        if (status == (int)LuaStatus.OK) return null;
        var message = LuaValue.ReadString(l, -1);
        LuaApi.Pop(l, 1);
        return message;
    }

    public void Dispose()
    {
        if (_ref == 0) return;
        if (!_runtime.IsDisposed) _runtime.State.Unref(LuaRegistry.Index, _ref);
        _ref = 0;
    }
}
