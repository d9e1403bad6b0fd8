namespace Moonshell;

/// <summary>The pointer handlers the scripts reach by name (for the Lua host's exposed types).</summary>
public static class PointerHandlerLuaTypes
{
    public static readonly Type[] All = { typeof(UIEventListener), typeof(ClickHandler), typeof(LongPressHandler) };
}
