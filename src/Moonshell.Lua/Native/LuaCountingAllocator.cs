using System.Runtime.InteropServices;

namespace Moonshell.Lua.Native;

/// <summary>
/// A VM allocator over the native heap that counts the bytes it holds, over all environments made
/// with it: what a leak check compares before and after.
/// </summary>
public static unsafe class LuaCountingAllocator
{
    private static readonly KeraLua.LuaAlloc Allocate = Reallocate;
    private static long _bytes;

    /// <summary>Native bytes the environments made with this allocator hold now.</summary>
    public static long Bytes => Interlocked.Read(ref _bytes);

    internal static KeraLua.Lua NewState() => new(Allocate, IntPtr.Zero);

    private static IntPtr Reallocate(IntPtr ud, IntPtr block, UIntPtr oldSize, UIntPtr newSize)
    {
        // With no block, oldSize tells the kind of object; nothing is held yet.
        var held = block == IntPtr.Zero ? 0L : (long)oldSize;
        if (newSize == UIntPtr.Zero)
        {
            if (block != IntPtr.Zero) NativeMemory.Free((void*)block);
            Interlocked.Add(ref _bytes, -held);
            return IntPtr.Zero;
        }
        var p = NativeMemory.Realloc((void*)block, newSize);
        if (p == null) return IntPtr.Zero;
        Interlocked.Add(ref _bytes, (long)newSize - held);
        return (IntPtr)p;
    }
}
