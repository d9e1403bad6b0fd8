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
            Hide(b.Methods, b.Getters, b.Setters, b.Type, hidden);
            Hide(b.StaticMethods, b.StaticGetters, b.StaticSetters, b.Type, hidden);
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

    // A hidden member reads as an error the script can catch, not as nil: a script that tries it learns why it fails.
    private static void Hide(Dictionary<string, LuaBound> methods, Dictionary<string, LuaBound> getters, Dictionary<string, LuaBound> setters, Type type, Func<Type, string, bool> hidden)
    {
        foreach (var name in methods.Keys.Concat(getters.Keys).Concat(setters.Keys).Where(n => hidden(type, n)).Distinct().ToList())
        {
            methods.Remove(name);
            setters.Remove(name);
            getters[name] = LuaClassBuilder.Reflected(new Refused(name), 1);
        }
    }

    private static void Copy(Dictionary<string, LuaBound> table, string alias, string member)
    {
        if (table.TryGetValue(member, out var bound)) table[alias] = bound;
    }

    /// <summary>The getter of a hidden member: an error, whatever the object.</summary>
    private sealed class Refused : LuaMember
    {
        public Refused(string member)
            : base(member)
        {
        }

        public override int Invoke(LuaRuntime runtime, IntPtr l) => LuaCall.Fail(l, Name + " is not available to the scripts");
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
