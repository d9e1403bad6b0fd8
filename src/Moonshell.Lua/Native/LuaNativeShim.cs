using System.Runtime.InteropServices;
using Moonshell.Lua.Calls;

namespace Moonshell.Lua.Native;

/// <summary>
/// The binding's trampolines in C (native/luashim.c): they call a .NET function, raise the failure it
/// returned once it has returned (so the unwinding crosses only native frames), and do the objects'
/// <c>__index</c>/<c>__newindex</c> without a Lua function in between. Loaded once per process where a
/// build of it exists (linux-x64); elsewhere, or when it does not load, or with
/// <c>MOONSHELL_LUA_NATIVE=0</c> in the environment, the binding keeps its Lua wrappers.
/// </summary>
internal static unsafe class LuaNativeShim
{
    private const string FileName = "libmoonshell_luashim.so";

    // The order of the shim's table of entry points.
    private static readonly string[] EntryPoints =
    {
        "lua_gettop", "lua_settop", "lua_type", "lua_touserdata", "lua_pushvalue", "lua_pushnil",
        "lua_rotate", "lua_rawget", "lua_callk", "luaL_where", "lua_concat", "lua_error", "lua_topointer", "lua_copy",
    };

    static LuaNativeShim()
    {
        try
        {
            Available = Load();
        }
        catch (Exception e)
        {
            Available = false;
            LoadError = e.Message;
        }
    }

    public static bool Available { get; }

    /// <summary>Why the shim is not in use, when it is not.</summary>
    public static string? LoadError { get; private set; }

    public static IntPtr Call0 { get; private set; }
    public static IntPtr Call1 { get; private set; }
    public static IntPtr CallN { get; private set; }

    // The pool of call trampolines that know their function (see CallTrampoline), by function and kind of results.
    private static readonly Dictionary<(IntPtr Function, int Results), IntPtr> Pooled = new();
    private static int _poolSize;
    private static delegate* unmanaged[Cdecl]<int, IntPtr, int, IntPtr> _poolTake;
    public static IntPtr Meta { get; private set; }
    public static IntPtr Tostring { get; private set; }
    public static IntPtr Index { get; private set; }
    public static IntPtr NewIndex { get; private set; }
    public static IntPtr ClassIndex { get; private set; }
    public static IntPtr ClassNewIndex { get; private set; }
    public static IntPtr Construct { get; private set; }

    /// <summary>The bytes of the member cache <see cref="Index"/> takes as its fifth upvalue, zero-filled.</summary>
    public static int MemberCacheSize { get; private set; }

    /// <summary>The upvalues of <see cref="Index"/>: five, then nil for each slot of the member cache.</summary>
    public static int IndexUpvalues { get; private set; }

    /// <summary>
    /// The call trampoline for a function: an entry of the shim's pool that calls this function
    /// without reading it from an upvalue (one per distinct function and kind of results, shared by
    /// every environment), or, once the pool is used up, the general trampoline of its kind.
    /// </summary>
    public static IntPtr CallTrampoline(IntPtr function, int results)
    {
        results = results is 0 or 1 ? results : -1;
        if (!Pooling) return results switch { 0 => Call0, 1 => Call1, _ => CallN };
        lock (Pooled)
        {
            if (Pooled.TryGetValue((function, results), out var entry)) return entry;
            if (Pooled.Count < _poolSize)
            {
                entry = _poolTake(Pooled.Count, function, results);
                if (entry != IntPtr.Zero)
                {
                    Pooled.Add((function, results), entry);
                    return entry;
                }
            }
        }
        return results switch { 0 => Call0, 1 => Call1, _ => CallN };
    }

    /// <summary>False gives every environment made from now on the general trampolines, as when the pool is used up (for tests).</summary>
    internal static bool Pooling { get; set; } = true;

    private static bool Load()
    {
        if (Environment.GetEnvironmentVariable("MOONSHELL_LUA_NATIVE") == "0")
        {
            LoadError = "turned off by MOONSHELL_LUA_NATIVE=0";
            return false;
        }
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            LoadError = "no build for " + RuntimeInformation.RuntimeIdentifier;
            return false;
        }
        var shim = IntPtr.Zero;
        foreach (var folder in new[] { Path.GetDirectoryName(typeof(LuaNativeShim).Assembly.Location), AppContext.BaseDirectory })
        {
            if (string.IsNullOrEmpty(folder)) continue;
            if (NativeLibrary.TryLoad(Path.Combine(folder, FileName), out shim)) break;
        }
        if (shim == IntPtr.Zero)
        {
            LoadError = FileName + " not found next to the binding";
            return false;
        }
        // The VM as the binding's own imports resolve it, so the shim drives the same library.
        var vm = NativeLibrary.Load("lua54", typeof(LuaApi).Assembly, null);
        var table = stackalloc IntPtr[EntryPoints.Length];
        for (var i = 0; i < EntryPoints.Length; i++) table[i] = NativeLibrary.GetExport(vm, EntryPoints[i]);
        var init = (delegate* unmanaged[Cdecl]<IntPtr*, int, IntPtr, int>)NativeLibrary.GetExport(shim, "shim_init");
        if (init(table, EntryPoints.Length, LuaCall.FailMarker) != EntryPoints.Length)
        {
            LoadError = FileName + " refused the VM's entry points";
            return false;
        }
        _poolSize = ((delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(shim, "shim_pool_size"))();
        _poolTake = (delegate* unmanaged[Cdecl]<int, IntPtr, int, IntPtr>)NativeLibrary.GetExport(shim, "shim_pool_take");
        Call0 = NativeLibrary.GetExport(shim, "shim_call0");
        Call1 = NativeLibrary.GetExport(shim, "shim_call1");
        CallN = NativeLibrary.GetExport(shim, "shim_calln");
        Meta = NativeLibrary.GetExport(shim, "shim_meta");
        Tostring = NativeLibrary.GetExport(shim, "shim_tostring");
        Index = NativeLibrary.GetExport(shim, "shim_index");
        NewIndex = NativeLibrary.GetExport(shim, "shim_newindex");
        ClassIndex = NativeLibrary.GetExport(shim, "shim_class_index");
        ClassNewIndex = NativeLibrary.GetExport(shim, "shim_class_newindex");
        Construct = NativeLibrary.GetExport(shim, "shim_construct");
        MemberCacheSize = ((delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(shim, "shim_member_cache_size"))();
        IndexUpvalues = ((delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(shim, "shim_index_upvalues"))();
        return true;
    }
}
