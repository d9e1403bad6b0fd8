using System.Reflection;
using KeraLua;
using NLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// Direct reads of shell objects' fields and properties (<c>c.Total</c>). The binding reads a field
/// or property by reflection on every read and does not keep it in the type's method cache, about a
/// microsecond each. Here every object metatable the shell makes (see <see cref="LuaObjectMetatables"/>)
/// gets an index that first looks in a table of getters of its type and otherwise runs the binding's
/// own index. A getter is added after the binding has read a name once, for exactly the member the
/// binding read (its member cache tells which) when <see cref="LuaDirectCompiler.QualifiesRead"/>
/// accepts it; methods, events, unknown names, indexers and everything else stay with the binding.
/// An exception of a getter is raised from the index's Lua code as the binding's error.
/// </summary>
internal sealed class LuaFieldReads
{
    // The index of one type: a getter of the name, else a method from the type's cache (as the binding's
    // index answers it, "none" being its mark of a cached nil), else the binding's index.
    private const string Chunk = """
        local fail, error, index, none = ...
        return function(getters, cache)
          return function(o, k)
            local g = getters[k]
            if g ~= nil then
              local r, e = g(o, k)
              if r == fail then error(e, 0) end
              return r
            end
            local f = cache[k]
            if f ~= nil and f ~= none then return f end
            return index(o, k)
          end
        end
        """;

    private readonly ObjectTranslator _translator;
    private readonly LuaRaise _raise;
    private readonly Func<KeraLua.Lua, int> _bindingRead;
    private readonly Dictionary<object, Dictionary<object, object>> _memberCache;
    private readonly int _makeIndexRef;
    private readonly Dictionary<Type, int> _getterTables = new();
    private readonly HashSet<(Type, string)> _looked = new();
    private readonly List<KeraLua.LuaFunction> _keepAlive = new();
    private readonly List<MemberInfo> _members = new();

    private LuaFieldReads(ObjectTranslator translator, LuaRaise raise, Func<KeraLua.Lua, int> bindingRead,
        Dictionary<object, Dictionary<object, object>> memberCache, int makeIndexRef)
    {
        _translator = translator;
        _raise = raise;
        _bindingRead = bindingRead;
        _memberCache = memberCache;
        _makeIndexRef = makeIndexRef;
        Learn = LearnRead;
    }

    /// <summary>
    /// The VM function the member lookup calls after the binding read a name that is not a method
    /// (object at 1, member name at 2, the name the script wrote at 3 when it differs: an alias); it
    /// must stay alive as long as the environment.
    /// </summary>
    public KeraLua.LuaFunction Learn { get; }

    /// <summary>The fields and properties read directly so far (one per object type and name).</summary>
    public IReadOnlyList<MemberInfo> Members => _members;

    /// <summary>Null (and a warning) when the binding is not the known one; reads then stay with it.</summary>
    public static LuaFieldReads? Install(KeraLua.Lua state, LuaCallGuard guard)
    {
        var meta = guard.Translator.MetaFunctionsInstance;
        var read = typeof(MetaFunctions).GetMethod("GetMethodInternal", BindingFlags.NonPublic | BindingFlags.Instance, new[] { typeof(KeraLua.Lua) })
            ?.CreateDelegate<Func<KeraLua.Lua, int>>(meta);
        var cache = typeof(MetaFunctions).GetField("_memberCache", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(meta)
            as Dictionary<object, Dictionary<object, object>>;
        var top = state.GetTop();
        try
        {
            if (read is null || cache is null || state.GetField(LuaRegistry.Index, "luaNet_indexfunction") != LuaType.Function)
            {
                EngineDebug.LogWarning("the Lua binding is not the one the field reads know; fields are read through the binding");
                return null;
            }
            var index = state.GetTop();
            if (!PushNoneMark(state, index) || state.LoadString(Chunk, "=shell") != LuaStatus.OK)
            {
                EngineDebug.LogWarning("the binding's index function is not the known one; fields are read through the binding");
                return null;
            }
            var none = index + 1;
            guard.Raise.PushFailMarker(state);
            state.GetGlobal("error");
            state.PushCopy(index);
            state.PushCopy(none);
            if (state.PCall(4, 1, 0) != LuaStatus.OK)
            {
                EngineDebug.LogWarning("the field reads could not be made: " + state.ToString(-1, false));
                return null;
            }
            return new LuaFieldReads(guard.Translator, guard.Raise, read, cache, state.Ref(LuaRegistry.Index));
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>The binding's index keeps a table (its upvalue "a") in the method cache for a method that gave nil.</summary>
    private static bool PushNoneMark(KeraLua.Lua state, int index)
    {
        for (var i = 1; ; i++)
        {
            var name = state.GetUpValue(index, i);
            if (name is null) return false;
            if (name == "a" && state.Type(-1) == LuaType.Table) return true;
            state.Pop(1);
        }
    }

    /// <summary>Pushes the index for the metatable (at <paramref name="metatable"/>, its cache set) of a type the shell makes.</summary>
    public void PushIndex(KeraLua.Lua state, int metatable, Type type)
    {
        state.RawGetInteger(LuaRegistry.Index, _makeIndexRef);
        state.NewTable();
        state.PushCopy(-1);
        _getterTables[type] = state.Ref(LuaRegistry.Index);
        state.GetField(metatable, "cache");
        state.Call(2, 1);
    }

    private int LearnRead(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        try
        {
            if (state.Type(2) == LuaType.String && state.Type(1) == LuaType.UserData &&
                LuaBindingAccess.RawNetObject!(_translator, state, 1) is { } target &&
                _getterTables.TryGetValue(target.GetType(), out var table) &&
                state.ToString(2, false) is { } name &&
                (state.Type(3) == LuaType.String ? state.ToString(3, false) : name) is { } key &&
                _looked.Add((target.GetType(), key)) &&
                ReadMember(target.GetType(), name) is { } member &&
                LuaDirectCompiler.QualifiesRead(member, target.GetType()))
            {
                var getter = Getter(LuaDirectCompiler.ReadBody(member, target.GetType()));
                _members.Add(member);
                state.RawGetInteger(LuaRegistry.Index, table);
                state.PushString(key);
                state.PushCFunction(getter);
                state.RawSet(-3);
            }
        }
        catch (Exception e)
        {
            // The binding keeps reading the name; nothing is lost but speed.
            EngineDebug.LogWarning("no direct read of " + state.ToString(2, false) + ": " + e.Message);
        }
        state.SetTop(0);
        return 0;
    }

    /// <summary>The field or property the binding remembered for a name of a type, if any.</summary>
    private MemberInfo? ReadMember(Type type, string name)
    {
        foreach (var (key, members) in _memberCache)
        {
            var keyType = key as Type ?? (key as ProxyType)?.UnderlyingSystemType;
            if (keyType == type && members.TryGetValue(name, out var member))
                return member as FieldInfo ?? (MemberInfo?)(member as PropertyInfo);
        }
        return null;
    }

    private KeraLua.LuaFunction Getter(LuaDirectBody body)
    {
        KeraLua.LuaFunction getter = l =>
        {
            var state = KeraLua.Lua.FromIntPtr(l);
            int results;
            try
            {
                results = body(l, state, _translator);
                if (results >= 0) return results;
                // Not an object of the type after all: the binding reads it (value and "is a method").
                state.SetTop(2);
                LuaMemberAliases.TranslateKey(state, _translator, isClass: false);
                _bindingRead(state);
            }
            catch (Exception e)
            {
                LuaBindingAccess.PushError!(_translator, state, e is TargetInvocationException { InnerException: { } inner } ? inner : e);
                return _raise.Fail(state, _translator);
            }
            if (LuaBindingAccess.IsScriptException(_translator, state, -1)) return _raise.Fail(state, _translator);
            state.SetTop(3);
            return 1;
        };
        _keepAlive.Add(getter);
        return getter;
    }
}
