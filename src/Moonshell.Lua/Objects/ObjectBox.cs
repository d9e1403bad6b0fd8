using System.Runtime.InteropServices;

namespace Moonshell.Lua.Objects;

/// <summary>
/// The memory block of a userdata that stands for a .NET object: a tag telling it from other
/// userdata (the io library's file handles) and the index of the object in the handle table.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct ObjectBox
{
    public const int Tag = 0x4D534C42;

    public int Magic;
    public int Handle;
}
