using System.Reflection;

namespace Moonshell.Lua.Callbacks;

/// <summary>
/// What a script reads for a .NET event: <c>obj.Changed:Add(f)</c> and <c>obj.Changed:Remove(f)</c>.
/// Removing a function releases it once no other event or holder has it.
/// </summary>
public sealed class LuaEventSlot
{
    internal LuaEventSlot(object? target, EventInfo info)
    {
        Target = target;
        Info = info;
    }

    internal object? Target { get; }

    internal EventInfo Info { get; }

    public override string ToString() => "event " + Info.Name;
}
