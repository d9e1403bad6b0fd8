using KeraLua;
using NLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// Puts the binding's own member lookups and assignments behind <see cref="LuaRaise"/>: the binding
/// raises their failures (an unknown member, a property that throws, a constructor without a
/// matching overload) across .NET frames, which can end the process at the next .NET exception of
/// the same script call. Each is replaced by a Lua wrapper around the binding's inner step, which
/// reports the failure instead. The object metatables the binding makes per type later get their
/// assignment wrapped the first time one of their members is looked up, where the metatables are not
/// already made shielded (see <see cref="LuaObjectMetatables"/>); the luanet functions are wrapped too
/// (see <see cref="LuaNetShield"/>).
/// </summary>
internal sealed class LuaBindingShield
{
    private const string Chunk = """
        local luanet, class, searchbase, check, getMember, rawNewIndex, newIndex, direct, learn, unknown, aliasField = ...
        local getmetatable, rawget, rawset = getmetatable, rawget, rawset
        -- The binding's index keeps what this gives in the type's cache when the second result is true (a
        -- method); a field or property read may get a getter for the next reads (under the name the script
        -- wrote, "key", which differs from the member's for an alias), and a nil read of a name the type
        -- does not have is reported.
        local function method(o, k, key, v, isFunc, ...)
          if isFunc == true then
            if direct ~= nil then
              local d = direct(o, k, v)
              if d ~= nil then return d, true end
            end
          else
            if v == nil then unknown(o, key) end
            if learn ~= nil then learn(o, k, key) end
          end
          return v, isFunc, ...
        end
        luanet.get_object_member = function(o, k)
          local mt = getmetatable(o)
          if mt ~= nil then
            if rawget(mt, '__newindex') == rawNewIndex then rawset(mt, '__newindex', newIndex) end
            local aliases = rawget(mt, aliasField)
            local member = aliases ~= nil and aliases[k] or nil
            if member == '' then return o, false end
            if member ~= nil then return method(o, member, k, check(getMember(o, member))) end
          end
          return method(o, k, k, check(getMember(o, k)))
        end
        return function(name, target, f) target[name] = f end
        """;

    private readonly List<KeraLua.LuaFunction> _keepAlive = new();
    private readonly ObjectTranslator _translator;
    private readonly LuaRaise _raise;
    private LuaObjectMetatables? _metatables;
    private LuaNetShield? _luanet;
    private LuaUnknownMembers? _unknown;

    private LuaBindingShield(ObjectTranslator translator, LuaRaise raise)
    {
        _translator = translator;
        _raise = raise;
    }

    /// <param name="instanceCalls">Hands out direct functions for instance methods; null keeps the binding's.</param>
    /// <param name="fieldReads">Reads fields and properties directly; null keeps the binding's reads.</param>
    public static LuaBindingShield? Install(NLua.Lua lua, LuaCallGuard guard, LuaInstanceCalls? instanceCalls = null, LuaFieldReads? fieldReads = null)
    {
        var meta = guard.Translator.MetaFunctionsInstance;
        var getMember = Inner(meta, "GetMethodInternal");
        var setMember = Inner(meta, "SetFieldOrPropertyInternal");
        var getBase = Inner(meta, "GetBaseMethodInternal");
        var setClassMember = Inner(meta, "SetClassFieldOrPropertyInternal");
        var constructInner = Inner(meta, "CallConstructorInternal");
        if (getMember is null || setMember is null || getBase is null || setClassMember is null || constructInner is null)
        {
            EngineDebug.LogWarning("the Lua binding is not the one the shield knows; its lookups raise errors themselves");
            return null;
        }
        // Assignments check the value's kind first (see LuaAssignment); without it the binding's own steps.
        if (LuaAssignment.Create(guard.Translator, setMember, setClassMember) is { } assignment)
        {
            setMember = assignment.SetMember;
            setClassMember = assignment.SetClassMember;
        }
        // Assignments of lower-camel names reach the engine's members they stand for (see LuaMemberAliases).
        var translator = guard.Translator;
        var setObjectMember = setMember;
        var setStatic = setClassMember;
        setMember = s =>
        {
            LuaMemberAliases.TranslateKey(s, translator, isClass: false);
            return setObjectMember(s);
        };
        setClassMember = s =>
        {
            LuaMemberAliases.TranslateKey(s, translator, isClass: true);
            return setStatic(s);
        };
        var construct = constructInner;
        constructInner = s =>
        {
            LuaOverloads.HandClassesToConstructor(s, translator);
            return construct(s);
        };
        var shield = new LuaBindingShield(guard.Translator, guard.Raise) { _unknown = new LuaUnknownMembers(guard.Translator) };
        getMember = shield.SurfaceSwallowed(getMember);
        var state = lua.State;
        var top = state.GetTop();
        try
        {
            if (state.LoadString(Chunk, "=shell") != LuaStatus.OK) return null;
            state.GetGlobal("luanet");
            state.GetField(LuaRegistry.Index, LuaBindingAccess.ClassMetatable);
            state.GetField(LuaRegistry.Index, "luaNet_searchbase");
            guard.Raise.PushCheck(state);
            // The member lookup runs under the binding's index function: the script is one level further up.
            state.PushCFunction(shield.Keep(getMember, level: 3));
            state.PushCFunction(MetaFunctions.NewIndexFunction);
            guard.Raise.PushWrapped(state, shield.Keep(setMember));
            if (instanceCalls is not null) state.PushCFunction(instanceCalls.Lookup);
            else state.PushNil();
            if (fieldReads is not null) state.PushCFunction(fieldReads.Learn);
            else state.PushNil();
            state.PushCFunction(shield._unknown.Check);
            state.PushString(LuaMemberAliases.MetatableField);
            if (state.PCall(11, 1, 0) != LuaStatus.OK)
            {
                EngineDebug.LogWarning("the binding's lookups could not be wrapped: " + state.ToString(-1, false));
                return null;
            }
            var set = state.GetTop();
            shield.Set(state, set, LuaBindingAccess.ClassMetatable, "__newindex", setClassMember);
            shield.Set(state, set, LuaBindingAccess.ClassMetatable, "__call", constructInner);
            shield.Set(state, set, "luaNet_searchbase", "__index", getBase);
            shield.Set(state, set, "luaNet_searchbase", "__newindex", setMember);
            shield._metatables = LuaObjectMetatables.Install(state, guard.Translator, guard.Raise, shield.Keep, setMember, fieldReads);
            if (shield._metatables is null)
                EngineDebug.LogWarning("the binding's object metatables are not the known ones; objects of a new type raise their first assignment's errors themselves");
            shield._luanet = LuaNetShield.Install(state, guard.Translator, guard.Raise, shield.Keep);
            return shield;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    private static Func<KeraLua.Lua, int>? Inner(MetaFunctions meta, string name) =>
        typeof(MetaFunctions).GetMethod(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, new[] { typeof(KeraLua.Lua) })
            ?.CreateDelegate<Func<KeraLua.Lua, int>>(meta);

    /// <summary>
    /// The binding's read of a property whose getter throws leaves the error under a nil it returns, so
    /// the script would get nil as if the read had worked; the error is put on top so it is raised.
    /// </summary>
    private Func<KeraLua.Lua, int> SurfaceSwallowed(Func<KeraLua.Lua, int> read) => state =>
    {
        var top = state.GetTop();
        var results = read(state);
        for (var i = top + 1; i <= state.GetTop() - results; i++)
        {
            if (!LuaBindingAccess.IsScriptException(_translator, state, i)) continue;
            state.PushCopy(i);
            return results + 1;
        }
        return results;
    };

    /// <summary>A VM function running the inner step and reporting its failure as results.</summary>
    private KeraLua.LuaFunction Keep(Func<KeraLua.Lua, int> inner) => Keep(inner, 2);

    private KeraLua.LuaFunction Keep(Func<KeraLua.Lua, int> inner, int level)
    {
        KeraLua.LuaFunction function = l =>
        {
            var state = KeraLua.Lua.FromIntPtr(l);
            int results;
            try
            {
                results = inner(state);
            }
            catch (Exception e)
            {
                // Some inner steps let an exception of the shell's code through (an operator, an
                // index outside an array); thrown on into the VM it would end the process.
                LuaBindingAccess.PushError!(_translator, state, e is System.Reflection.TargetInvocationException { InnerException: { } inner2 } ? inner2 : e);
                return _raise.Fail(state, _translator, level);
            }
            return LuaBindingAccess.IsScriptException(_translator, state, -1) ? _raise.Fail(state, _translator, level) : results;
        };
        _keepAlive.Add(function);
        return function;
    }

    private void Set(KeraLua.Lua state, int setter, string metatable, string field, Func<KeraLua.Lua, int> inner)
    {
        state.PushCopy(setter);
        state.PushString(field);
        if (state.GetField(LuaRegistry.Index, metatable) != LuaType.Table)
        {
            state.Pop(3);
            return;
        }
        _raise.PushWrapped(state, Keep(inner));
        state.Call(3, 0);
    }
}
