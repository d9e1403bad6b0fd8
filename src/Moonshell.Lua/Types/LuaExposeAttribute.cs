namespace Moonshell.Lua.Types;

/// <summary>
/// Exposes a type to the scripts: <c>[assembly: LuaExpose(typeof(Shop))]</c>. The build's generator
/// writes the VM functions of the type's members; what it does not cover goes through the runtime's
/// reflection path. An environment makes the type a global of its short name when it is exposed
/// (<see cref="LuaRuntime.Expose(Type)"/>, <see cref="LuaRuntime.ExposeAll"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExposeAttribute : Attribute
{
    public LuaExposeAttribute(Type type) => Type = type;

    public Type Type { get; }
}
