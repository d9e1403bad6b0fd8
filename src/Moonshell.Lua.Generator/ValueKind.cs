using Microsoft.CodeAnalysis;

namespace Moonshell.Lua.Generator;

/// <summary>
/// How a value of one .NET type is read from the VM's stack and pushed onto it in generated code;
/// null for types the generator leaves to the reflection path. The reads are the runtime's own
/// (<c>LuaValue</c>, <c>LuaRuntime.Try…</c>), so both paths convert alike.
/// </summary>
internal sealed class ValueKind
{
    private readonly string _read;
    private readonly string _strictRead;
    private readonly string _push;

    private ValueKind(string typeName, string read, string push, string? strictRead = null, bool needsRuntime = false)
    {
        TypeName = typeName;
        _read = read;
        _push = push;
        _strictRead = strictRead ?? read;
        NeedsRuntime = needsRuntime;
    }

    public string TypeName { get; }

    /// <summary>Whether the read or the push needs the environment (objects, callbacks, types).</summary>
    public bool NeedsRuntime { get; }

    /// <summary>A boolean expression that reads stack slot <paramref name="index"/> into a new local <paramref name="local"/>.</summary>
    public string Read(string index, string local, bool strict = false) =>
        (strict ? _strictRead : _read).Replace("{i}", index).Replace("{v}", local);

    /// <summary>A statement that pushes <paramref name="value"/>.</summary>
    public string Push(string value) => _push.Replace("{x}", value);

    public static ValueKind? Of(ITypeSymbol type)
    {
        var name = TypeEmitter.Name(type);
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return new(name, "LuaValue.TryBoolean(l, {i}, out var {v})", "LuaApi.PushBoolean(l, {x});");
            case SpecialType.System_Int32: return Integer(name, "Int32");
            case SpecialType.System_Int64: return Integer(name, "Int64");
            case SpecialType.System_Int16: return Integer(name, "Int16");
            case SpecialType.System_Byte: return Integer(name, "Byte");
            case SpecialType.System_SByte: return Integer(name, "SByte");
            case SpecialType.System_UInt16: return Integer(name, "UInt16");
            case SpecialType.System_UInt32: return Integer(name, "UInt32");
            case SpecialType.System_UInt64: return new(name, "LuaValue.TryUInt64(l, {i}, out var {v})", "LuaApi.lua_pushinteger(l, (long){x});");
            case SpecialType.System_Char: return Integer(name, "Char");
            case SpecialType.System_Double: return new(name, "LuaValue.TryDouble(l, {i}, out var {v})", "LuaApi.lua_pushnumber(l, {x});");
            case SpecialType.System_Single: return new(name, "LuaValue.TrySingle(l, {i}, out var {v})", "LuaApi.lua_pushnumber(l, {x});");
            case SpecialType.System_Decimal: return new(name, "LuaValue.TryDecimal(l, {i}, out var {v})", "LuaApi.lua_pushnumber(l, (double){x});");
            case SpecialType.System_String:
                return new(name, "LuaValue.TryString(l, {i}, out var {v})", "LuaValue.PushString(l, {x});", "LuaValue.TryStrictString(l, {i}, out var {v})");
            case SpecialType.System_Object:
                return new(name, "LuaConvert.TryGet(rt, l, {i}, typeof(object), false, out var {v})", "rt.Push(l, {x});", null, true);
        }
        if (type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte, Rank: 1 })
            return new(name, "rt.TryBytes(l, {i}, out var {v})", "rt.PushObject(l, {x});", null, true);
        // An argument may be a list of items; an assignment takes the array object only.
        if (type is IArrayTypeSymbol { Rank: 1 } array && array.ElementType.TypeKind != TypeKind.Pointer && !array.ElementType.IsRefLikeType)
            return new(name, "rt.TryArray<" + TypeEmitter.Name(array.ElementType) + ">(l, {i}, out var {v})", "rt.PushObject(l, {x});",
                "rt.TryObject<" + name + ">(l, {i}, out var {v})", true);
        if (type is not INamedTypeSymbol named && type is not IArrayTypeSymbol) return null;
        if (type.Name == "Type" && type.ContainingNamespace?.ToDisplayString() == "System")
            return new(name, "rt.TryType(l, {i}, out var {v})", "rt.PushObject(l, {x});", null, true);
        if (type.TypeKind == TypeKind.Enum)
            return new(name, "rt.TryEnum<" + name + ">(l, {i}, out var {v})", "rt.PushObject(l, (object){x});", null, true);
        if (type.TypeKind == TypeKind.Delegate)
        {
            var invoke = ((INamedTypeSymbol)type).DelegateInvokeMethod;
            if (invoke is null || invoke.ReturnsByRef || System.Linq.Enumerable.Any(invoke.Parameters, p => p.RefKind != RefKind.None)) return null;
            return new(name, "rt.TryDelegate<" + name + ">(l, {i}, out var {v})", "rt.Push(l, {x});", null, true);
        }
        if (type is INamedTypeSymbol { IsGenericType: true } g && g.ConstructedFrom.SpecialType == SpecialType.System_Nullable_T) return null;
        if (type.IsRefLikeType || type.TypeKind == TypeKind.Pointer || type.TypeKind == TypeKind.TypeParameter) return null;
        if (type.IsValueType)
            return type.TypeKind == TypeKind.Struct
                ? new(name, "rt.TryStruct<" + name + ">(l, {i}, out var {v})", "rt.PushObject(l, (object){x});", null, true)
                : null;
        if (type.TypeKind is TypeKind.Class or TypeKind.Interface or TypeKind.Array)
        {
            // Values that may be numbers, text or delegates at run time are pushed by what they are.
            var push = type.TypeKind == TypeKind.Interface || type.SpecialType == SpecialType.System_Delegate ? "rt.Push(l, {x});" : "rt.PushObject(l, {x});";
            return new(name, "rt.TryObject<" + name + ">(l, {i}, out var {v})", push, null, true);
        }
        return null;
    }

    private static ValueKind Integer(string name, string method) =>
        new(name, "LuaValue.Try" + method + "(l, {i}, out var {v})", "LuaApi.lua_pushinteger(l, {x});");
}
