using System.Reflection;
using KeraLua;
using NLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// Puts the luanet functions (import_type, load_assembly, make_object, …) behind
/// <see cref="LuaRaise"/>: the binding raises their failures (an assembly that is not there, a
/// name that is not a string) across .NET frames. The lookup of dotted type names through the
/// luanet table ("luanet.System.Text") uses the wrapped functions too.
/// </summary>
internal sealed class LuaNetShield
{
    private static readonly (string Global, string Inner)[] Functions =
    {
        ("import_type", "ImportTypeInternal"),
        ("load_assembly", "LoadAssemblyInternal"),
        ("make_object", "RegisterTableInternal"),
        ("free_object", "UnregisterTableInternal"),
        ("get_method_bysig", "GetMethodSignatureInternal"),
        ("get_constructor_bysig", "GetConstructorSignatureInternal"),
        ("ctype", "CTypeInternal"),
        ("enum", "EnumFromIntInternal"),
    };

    // Same lookup as the binding's own: a missing name is a type, else a namespace to look further in.
    private const string Chunk = """
        local luanet, wrapped = ...
        local rawget, rawset, pcall, setmetatable, error = rawget, rawset, pcall, setmetatable, error
        for name, f in pairs(wrapped) do rawset(luanet, name, f) end
        local import, load = wrapped.import_type, wrapped.load_assembly
        local space = getmetatable(luanet)
        if space == nil then return end
        function space:__index(name)
          local full = rawget(self, '.fqn')
          full = (full and full .. '.' or '') .. name
          local found = rawget(luanet, name) or import(full)
          if found == nil then
            pcall(load, full)
            found = { ['.fqn'] = full }
            setmetatable(found, space)
          end
          rawset(self, name, found)
          return found
        end
        function space:__call(...) error('No such type: ' .. rawget(self, '.fqn'), 2) end
        """;

    private readonly List<KeraLua.LuaFunction> _keepAlive = new();

    public static LuaNetShield? Install(KeraLua.Lua state, ObjectTranslator translator, LuaRaise raise,
        Func<Func<KeraLua.Lua, int>, KeraLua.LuaFunction> keep)
    {
        var inner = new List<(string, Func<KeraLua.Lua, int>)>();
        foreach (var (global, name) in Functions)
        {
            var method = typeof(ObjectTranslator).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Instance, new[] { typeof(KeraLua.Lua) });
            if (method is null)
            {
                EngineDebug.LogWarning("the binding's luanet functions are not the known ones; they raise their errors themselves");
                return null;
            }
            inner.Add((global, method.CreateDelegate<Func<KeraLua.Lua, int>>(translator)));
        }
        var shield = new LuaNetShield();
        var top = state.GetTop();
        try
        {
            if (state.LoadString(Chunk, "=shell") != LuaStatus.OK) return null;
            state.GetGlobal("luanet");
            state.NewTable();
            foreach (var (global, step) in inner)
            {
                var function = keep(step);
                shield._keepAlive.Add(function);
                raise.PushWrapped(state, function);
                state.SetField(-2, global);
            }
            if (state.PCall(2, 0, 0) != LuaStatus.OK)
            {
                EngineDebug.LogWarning("the luanet functions could not be wrapped: " + state.ToString(-1, false));
                return null;
            }
            return shield;
        }
        finally
        {
            state.SetTop(top);
        }
    }
}
