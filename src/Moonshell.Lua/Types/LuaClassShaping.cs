using Moonshell.Lua.Calls;
using Moonshell.Lua.Native;

namespace Moonshell.Lua.Types;

/// <summary>
/// What an environment's options change in a class before it is made: members hidden from the
/// scripts, and other names members answer to (the same VM functions under a second name).
/// </summary>
internal static class LuaClassShaping
{
    public static void Apply(LuaClassBuilder b, LuaRuntimeOptions options)
    {
        if (options.Hidden is { } hidden)
        {
            foreach (var table in new[] { b.Methods, b.Getters, b.Setters, b.StaticMethods, b.StaticGetters, b.StaticSetters })
                foreach (var name in table.Keys.Where(n => hidden(b.Type, n)).ToList())
                    table.Remove(name);
        }
        if (options.InstanceAliases?.Invoke(b.Type) is { } instance)
        {
            foreach (var (alias, member) in instance)
            {
                if (b.HasInstance(alias)) continue;
                if (member.Length == 0)
                {
                    b.Getters[alias] = LuaClassBuilder.Reflected(Itself.Instance, 1);
                    continue;
                }
                Copy(b.Methods, alias, member);
                Copy(b.Getters, alias, member);
                Copy(b.Setters, alias, member);
            }
        }
        if (options.StaticAliases?.Invoke(b.Type) is { } statics)
        {
            foreach (var (alias, member) in statics)
            {
                if (b.HasStatic(alias)) continue;
                Copy(b.StaticMethods, alias, member);
                Copy(b.StaticGetters, alias, member);
                Copy(b.StaticSetters, alias, member);
            }
        }
    }

    private static void Copy(Dictionary<string, LuaBound> table, string alias, string member)
    {
        if (table.TryGetValue(member, out var bound)) table[alias] = bound;
    }

    /// <summary>The getter of an alias that stands for the object itself.</summary>
    private sealed class Itself : LuaMember
    {
        public static readonly Itself Instance = new();

        private Itself()
            : base("itself")
        {
        }

        public override int Invoke(LuaRuntime runtime, IntPtr l)
        {
            LuaApi.lua_settop(l, 1);
            return 1;
        }
    }
}
