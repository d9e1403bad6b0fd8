namespace Moonshell.Lua.Types;

/// <summary>The names scripts know types by: the short name without the generic arity mark.</summary>
public static class LuaNames
{
    public static string Of(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }
}
