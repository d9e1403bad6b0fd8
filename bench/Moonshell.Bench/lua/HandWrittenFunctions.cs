using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonshell.Lua;
using Moonshell.Lua.Native;
using Moonshell.Lua.Values;

namespace Moonshell.Bench.lua;

/// <summary>
/// The baselines: VM functions written by hand for the benchmark's operations, as tight as the VM's
/// API allows (a function pointer, reads and pushes without the GC transition). The instance ones
/// find their object through the environment's handles as any binding must.
/// </summary>
internal static unsafe class HandWrittenFunctions
{
    public static LuaRuntime Runtime = null!;

    public static void Register(LuaRuntime runtime)
    {
        Runtime = runtime;
        var l = runtime.Handle;
        Set(l, "add_native", &Add);
        Set(l, "counter_add_native", &CounterAdd);
        Set(l, "counter_total_native", &CounterTotal);
    }

    private static void Set(IntPtr l, string name, delegate* unmanaged[Cdecl]<IntPtr, int> f)
    {
        LuaApi.PushFunction(l, f);
        Runtime.State.SetGlobal(name);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Add(IntPtr l)
    {
        LuaApi.lua_pushinteger(l, LuaApi.lua_tointegerx(l, 1, IntPtr.Zero) + LuaApi.lua_tointegerx(l, 2, IntPtr.Zero));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CounterAdd(IntPtr l)
    {
        if (!LuaValue.TryHandle(l, 1, out var h) || Runtime.Objects.Get(h) is not BindingBenchCounter c) return 0;
        LuaApi.lua_pushinteger(l, c.Add((int)LuaApi.lua_tointegerx(l, 2, IntPtr.Zero)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CounterTotal(IntPtr l)
    {
        if (!LuaValue.TryHandle(l, 1, out var h) || Runtime.Objects.Get(h) is not BindingBenchCounter c) return 0;
        LuaApi.lua_pushinteger(l, c.Total);
        return 1;
    }
}
