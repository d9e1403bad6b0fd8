namespace Moonshell.Lua.Types;

/// <summary>What an environment made of one type: the registry references of its metatable and class table.</summary>
internal sealed class LuaClass
{
    public LuaClass(Type type, int id, int metatableRef)
    {
        Type = type;
        Id = id;
        MetatableRef = metatableRef;
    }

    public Type Type { get; }

    public int Id { get; }

    public int MetatableRef { get; }

    public int TableRef { get; set; }

    /// <summary>Members bound to generated VM functions ("new" for the constructor); the rest go through reflection.</summary>
    public HashSet<string> Generated { get; } = new(StringComparer.Ordinal);
}
