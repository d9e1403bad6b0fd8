using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Moonshell;

/// <summary>
/// A cap on the Lua heap: the VM's allocator is wrapped by one that counts the bytes the VM holds
/// and refuses a block that would pass the cap. The VM turns the refusal into its "not enough
/// memory" error (after a full collection and a retry), which a script's pcall can catch and which
/// ends the shell's call otherwise; the process itself never grows past the cap for scripts.
/// </summary>
public sealed unsafe class LuaHeapLimit : IDisposable
{
    private const int GcCount = 3;
    private const int GcCountBytes = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct Counter
    {
        public IntPtr Inner;
        public IntPtr InnerData;
        public long Used;
        public long Limit;
        public long Refused;
    }

    private Counter* _counter;

    private LuaHeapLimit(Counter* counter) => _counter = counter;

    /// <summary>Bytes the VM holds now.</summary>
    public long Used => _counter is null ? 0 : Volatile.Read(ref _counter->Used);

    public long Limit => _counter is null ? 0 : _counter->Limit;

    /// <summary>How many allocations were refused.</summary>
    public long Refused => _counter is null ? 0 : _counter->Refused;

    /// <summary>Wraps the state's allocator; the object must live until the state is closed.</summary>
    public static LuaHeapLimit? Install(IntPtr state, long limitBytes)
    {
        if (limitBytes <= 0) return null;
        var counter = (Counter*)NativeMemory.AllocZeroed((nuint)sizeof(Counter));
        IntPtr innerData;
        counter->Inner = lua_getallocf(state, &innerData);
        counter->InnerData = innerData;
        counter->Limit = limitBytes;
        counter->Used = (long)lua_gc(state, GcCount, 0) * 1024 + lua_gc(state, GcCountBytes, 0);
        lua_setallocf(state, (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&Allocate, (IntPtr)counter);
        return new LuaHeapLimit(counter);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void* Allocate(void* data, void* block, nuint oldSize, nuint newSize)
    {
        var counter = (Counter*)data;
        // A new block's "old size" is the kind of object, not a size.
        var held = block is null ? 0 : (long)oldSize;
        var inner = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*>)counter->Inner;
        if (newSize == 0)
        {
            inner((void*)counter->InnerData, block, oldSize, 0);
            counter->Used -= held;
            return null;
        }
        var growth = (long)newSize - held;
        if (growth > 0 && counter->Used + growth > counter->Limit)
        {
            counter->Refused++;
            return null;
        }
        var result = inner((void*)counter->InnerData, block, oldSize, newSize);
        if (result is not null) counter->Used += growth;
        return result;
    }

    /// <summary>Frees the counter; call only after the state is closed.</summary>
    public void Dispose()
    {
        if (_counter is null) return;
        NativeMemory.Free(_counter);
        _counter = null;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_getallocf(IntPtr l, IntPtr* data);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setallocf(IntPtr l, IntPtr allocate, IntPtr data);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_gc(IntPtr l, int what, int data);
}
