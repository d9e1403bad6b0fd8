using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonshell.Lua.Native;
using Moonshell.Lua.Objects;

namespace Moonshell.Lua.Calls;

/// <summary>The runtime's own VM functions; like every function of the binding, none lets an exception out.</summary>
internal static unsafe class LuaFunctions
{
    public static readonly IntPtr DispatchPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;
    public static readonly IntPtr CollectPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Collect;

    /// <summary>Calls the reflection-path member whose index is the closure's second upvalue.</summary>
    // The bodies are methods of their own: the JIT does not inline the VM's functions inside a try
    // region, which would make every read and push a stub call.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr l)
    {
        try
        {
            return DispatchBody(l);
        }
        catch (Exception e)
        {
            return LuaCall.Fail(l, e, MemberName(l));
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int DispatchBody(IntPtr l)
    {
        var runtime = LuaRuntime.From(l);
        return runtime.Member((int)LuaApi.lua_tointegerx(l, LuaApi.UpvalueIndex(2), IntPtr.Zero)).Invoke(runtime, l);
    }

    private static string MemberName(IntPtr l)
    {
        try
        {
            return LuaRuntime.From(l).Member((int)LuaApi.lua_tointegerx(l, LuaApi.UpvalueIndex(2), IntPtr.Zero)).Name;
        }
        catch (Exception)
        {
            return "?";
        }
    }

    /// <summary>The userdata's __gc: frees its handle.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Collect(IntPtr l)
    {
        try
        {
            CollectBody(l);
        }
        catch (Exception)
        {
            // Nothing a collection step could report to; the handle stays taken until the environment closes.
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CollectBody(IntPtr l)
    {
        var p = (ObjectBox*)LuaApi.lua_touserdata(l, 1);
        if (p == null || p->Magic != ObjectBox.Tag) return;
        LuaRuntime.From(l).Objects.Free(p->Handle);
        p->Magic = 0;
    }
}
