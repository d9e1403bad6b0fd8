using System.Reflection;
using KeraLua;
using NLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// Warns about reads of members an object's type does not have (<c>go.Transfrom</c>): the binding
/// gives nil for them without a word, while a static read or any assignment of an unknown name is an
/// error. The read still gives nil, so scripts that test for an optional member keep working; the
/// warning names the type, the member and the script's line, once per type and name.
/// </summary>
internal sealed class LuaUnknownMembers
{
    // Distinct names reported at most; a script that reads made-up keys in a loop should not fill the log.
    private const int MaxReported = 256;

    private readonly ObjectTranslator _translator;
    private readonly HashSet<(Type, string)> _checked = new();
    private int _reported;

    public LuaUnknownMembers(ObjectTranslator translator)
    {
        _translator = translator;
        Check = CheckRead;
    }

    /// <summary>
    /// The VM function the member lookup calls after a read that gave nil and no method (object at 1,
    /// the name the script wrote at 2); it must stay alive as long as the environment.
    /// </summary>
    public KeraLua.LuaFunction Check { get; }

    private int CheckRead(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        if (state.Type(2) != LuaType.String || _reported >= MaxReported) return 0;
        var target = LuaBindingAccess.RawNetObject!(_translator, state, 1);
        var name = state.ToString(2, false);
        if (target is null || name is null) return 0;
        var type = target.GetType();
        if (!_checked.Add((type, name)) || Exists(type, name)) return 0;
        // The script is three levels up: this check, the shell's member lookup, the binding's index.
        state.Where(3);
        var where = state.ToString(-1, false)?.TrimEnd(' ', ':');
        state.Pop(1);
        EngineDebug.LogWarning($"Lua: {type.Name} has no member '{name}'" +
                               (string.IsNullOrEmpty(where) ? "" : $" (read at {where})") + "; it reads as nil");
        if (++_reported == MaxReported) EngineDebug.LogWarning("Lua: further reads of unknown members are not reported");
        return 0;
    }

    /// <summary>Whether the name is a member (or alias) of the type, or a key its indexer may know.</summary>
    private static bool Exists(Type type, string name)
    {
        const BindingFlags any = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        if (type.GetMember(name, any).Length > 0 || LuaMemberAliases.Instance(type).ContainsKey(name)) return true;
        // A dictionary's keys read the same way as members: a missing key is not a misspelling.
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var index = p.GetIndexParameters();
            if (index.Length == 1 && index[0].ParameterType.IsAssignableFrom(typeof(string))) return true;
        }
        return false;
    }
}
