using System.Reflection;
using Moonshell.Lua.Callbacks;
using Moonshell.Lua.Calls;
using Moonshell.Lua.Native;

namespace Moonshell.Lua.Reflection;

/// <summary>The reflection path's event members: the read that gives the event's slot, and the slot's Add and Remove.</summary>
internal sealed class ReflectedEvent : LuaMember
{
    public enum Kind
    {
        Read,
        Add,
        Remove,
    }

    private readonly EventInfo? _event;
    private readonly Kind _kind;

    public ReflectedEvent(string name, EventInfo? info, Kind kind)
        : base(name)
    {
        _event = info;
        _kind = kind;
    }

    public override int Invoke(LuaRuntime runtime, IntPtr l)
    {
        if (_kind == Kind.Read)
        {
            var target = runtime.ObjectAt(l, 1);
            LuaApi.lua_settop(l, 0);
            runtime.PushObject(l, new LuaEventSlot(target, _event!));
            return 1;
        }
        if (runtime.ObjectAt(l, 1) is not LuaEventSlot slot) return LuaCall.NoTarget(l, Name);
        var type = slot.Info.EventHandlerType!;
        Delegate? handler;
        if (LuaApi.lua_type(l, 2) == LuaApi.TypeFunction)
        {
            if (_kind == Kind.Add) handler = runtime.Callbacks.Get(l, 2, type, forEvent: true);
            else handler = FindHeld(runtime, l, type);
        }
        else if (!runtime.TryDelegate(l, 2, type, out handler) || handler is null)
        {
            return LuaCall.InvalidArguments(l, "event " + slot.Info.Name);
        }
        if (handler is null) return 0;
        try
        {
            if (_kind == Kind.Add) slot.Info.AddEventHandler(slot.Target, handler);
            else slot.Info.RemoveEventHandler(slot.Target, handler);
        }
        catch (TargetInvocationException e)
        {
            return LuaCall.Fail(l, e, "event " + slot.Info.Name);
        }
        if (_kind == Kind.Remove)
        {
            runtime.Callbacks.Removed(handler);
            return 0;
        }
        // Add gives what Remove takes: the script's own function, or the delegate it passed.
        LuaApi.lua_settop(l, 0);
        runtime.Push(l, handler);
        return 1;
    }

    // Removing a function that was never added is nothing to do, and must not hold the function.
    private static Delegate? FindHeld(LuaRuntime runtime, IntPtr l, Type type) => runtime.Callbacks.Find(l, 2, type);
}
