/*
 * Handles a script's read or assignment on an object when the key is not one of its members. The
 * constructor fixes the direction and keeps the indexers whose accessor for it is public. Invoke
 * sends number keys on arrays to Element, tries the indexers for other keys, and settles what is
 * left as nil or an error. Key and value are converted while still on the Lua stack, which the
 * read paths clear only just before pushing the result.
 */
using System.Collections;
using System.Reflection;
using Moonshell.Lua.Calls;
using Moonshell.Lua.Native;
using Moonshell.Lua.Values;

namespace Moonshell.Lua.Reflection;

/// <summary>
/// What an object's index does with keys that are no member: a name it does not have reads as nil
/// (scripts test for optional members) and is refused on assignment; other keys go to the object's
/// indexer (arrays and lists by a 0-based integer, dictionaries and indexers by their key type); an
/// index outside an array or list is an error, not a crash. Object at 1, key at 2, the value at 3.
/// </summary>
internal sealed class ReflectedIndex : LuaMember
{
    private readonly Type _type;
    private readonly bool _set;
    private readonly PropertyInfo[] _indexers;

    public ReflectedIndex(Type type, bool set)
        : base(Types.LuaNames.Of(type))
    {
        _type = type;
        _set = set;
        // Indexers with two or more parameters are left out, since a Lua index carries a single
        // key.
        _indexers = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 1 && (set ? p.SetMethod?.IsPublic == true : p.GetMethod?.IsPublic == true))
            .ToArray();
    }

    public override int Invoke(LuaRuntime runtime, IntPtr l)
    {
        var target = runtime.ObjectAt(l, 1);
        if (target is null) return LuaCall.Fail(l, "no object to index");
        var keyType = LuaApi.lua_type(l, 2);
        if (target is Array array && keyType == LuaApi.TypeNumber) return Element(runtime, l, array);
        // The first indexer whose parameter type takes the key wins, in reflection's order; there
        // is no ranking as there is for method overloads.
        foreach (var indexer in _indexers)
        {
            var parameter = indexer.GetIndexParameters()[0].ParameterType;
            // A string key goes to string or object indexers only. Without this, a key such as "3"
            // could convert to an int parameter and read a list element instead of counting as a
            // member name.
            if (keyType == LuaApi.TypeString && parameter != typeof(string) && parameter != typeof(object)) continue;
            if (!LuaConvert.TryGet(runtime, l, 2, parameter, true, out var key)) continue;
            return _set ? SetIndexed(runtime, l, target, indexer, key) : GetIndexed(runtime, l, target, indexer, key);
        }
        if (keyType == LuaApi.TypeString)
        {
            if (!_set)
            {
                runtime.Options.UnknownMember?.Invoke(_type, LuaValue.ReadString(l, 2));
                return Nil(l);
            }
            return LuaCall.Fail(l, "no member '" + LuaValue.ReadString(l, 2) + "' in " + Name);
        }
        // A non-string key that no indexer took, such as a number on a type without indexers,
        // reads as nil but cannot be assigned.
        return _set ? LuaCall.Fail(l, "property names must be strings") : Nil(l);
    }

    private static int Nil(IntPtr l)
    {
        LuaApi.lua_settop(l, 0);
        LuaApi.lua_pushnil(l);
        return 1;
    }

    private int Element(LuaRuntime runtime, IntPtr l, Array array)
    {
        // With length 3, indexes 0 to 2 pass; 3, -1 and a number TryInt64 refuses end in the
        // error.
        if (!LuaValue.TryInt64(l, 2, out var i) || i < 0 || i >= array.Length)
            return LuaCall.Fail(l, "index " + LuaValue.ReadString(l, 2) + " is outside the array (length " + array.Length + ")");
        if (!_set)
        {
            LuaApi.lua_settop(l, 0);
            // The common element types without boxing each read.
            switch (array)
            {
                case int[] ints: LuaApi.lua_pushinteger(l, ints[i]); break;
                case float[] floats: LuaApi.lua_pushnumber(l, floats[i]); break;
                case double[] doubles: LuaApi.lua_pushnumber(l, doubles[i]); break;
                case object[] objects: runtime.Push(l, objects[i]); break;
                default: runtime.Push(l, array.GetValue(i)); break;
            }
            return 1;
        }
        // The array's runtime element type decides, so a string[] takes only what converts to
        // string. A value that does not convert leaves the element as it was.
        var element = array.GetType().GetElementType()!;
        if (!LuaConvert.TryGet(runtime, l, 3, element, true, out var item))
            return LuaCall.BadAssignment(runtime, l, 3, Name + "[" + i + "]", element);
        array.SetValue(item, i);
        return 0;
    }

    private int GetIndexed(LuaRuntime runtime, IntPtr l, object target, PropertyInfo indexer, object? key)
    {
        object? value;
        try
        {
            value = indexer.GetValue(target, new[] { key });
        }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentOutOfRangeException or IndexOutOfRangeException && target is IList list)
        {
            return LuaCall.Fail(l, "index " + key + " is outside the list (count " + list.Count + ")");
        }
        catch (TargetInvocationException e)
        {
            // A missing Dictionary key raises KeyNotFoundException and comes here, so it is a
            // script error, not nil.
            return LuaCall.Fail(l, e, Name + "[" + key + "]");
        }
        LuaApi.lua_settop(l, 0);
        runtime.Push(l, value);
        return 1;
    }

    private int SetIndexed(LuaRuntime runtime, IntPtr l, object target, PropertyInfo indexer, object? key)
    {
        if (!LuaConvert.TryGet(runtime, l, 3, indexer.PropertyType, true, out var value))
            return LuaCall.BadAssignment(runtime, l, 3, Name + "[" + key + "]", indexer.PropertyType);
        try
        {
            indexer.SetValue(target, value, new[] { key });
        }
        catch (TargetInvocationException e)
        {
            return LuaCall.Fail(l, e, Name + "[" + key + "]");
        }
        return 0;
    }
}
