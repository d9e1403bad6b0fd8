/*
 * Turns parsed JSON into .NET values, with the type of the receiving field deciding which JSON
 * shape is accepted. ReadFields finds the field for each property and calls TryRead, which picks a
 * reader by type; collection readers call TryRead again for each element, and plain objects go
 * back through ReadFields. Bad values are reported to the shared AssetReadContext under a path
 * such as "Enemy.items[2].speed" and skipped, so the remaining data is still read. The id table
 * must already hold an object when a "$ref" to it is read.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Moonshell.Engine.Assets;

/// <summary>
/// Converts JSON values of prefabs and scenes into field values: numbers, texts, booleans, enums,
/// vectors, colours, rects, arrays and lists, plain data structs and [Serializable] classes, asset
/// references ({"$asset": "…"}) and references to objects of the same file ({"$ref": "id"}).
/// </summary>
internal sealed class SerializedValueReader
{
    /// <summary>
    /// Fields of the outermost object are read at depth 1, and each array element or nested field
    /// adds one: for an int[][] field the inner arrays are at 2 and the numbers at 3. A value at
    /// depth 17 is refused.
    /// </summary>
    private const int MaxDepth = 16;

    private readonly AssetReadContext _context;
    /// <summary>
    /// Held by reference, not copied, so ids the caller adds after construction are found too.
    /// </summary>
    private readonly Dictionary<string, EngineObject> _ids;

    public SerializedValueReader(AssetReadContext context, Dictionary<string, EngineObject> ids)
    {
        _context = context;
        _ids = ids;
    }

    /// <summary>Sets every field named in <paramref name="fields"/> on <paramref name="target"/>; bad ones are reported and skipped.</summary>
    public void ReadFields(object target, JsonElement fields, string where, int depth = 0)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            _context.Problem(where, "\"fields\" must be an object");
            return;
        }
        var type = target.GetType();
        foreach (var property in fields.EnumerateObject())
        {
            var field = SerializedFields.Find(type, property.Name);
            var at = where + "." + property.Name;
            if (field is null)
            {
                _context.Problem(at, $"{type.Name} has no serialized field '{property.Name}'; value skipped");
                continue;
            }
            // On failure the field keeps the value it had, for example from its initialiser. An
            // accepted JSON null does overwrite it.
            if (!TryRead(property.Value, field.FieldType, at, depth + 1, out var value)) continue;
            try
            {
                field.SetValue(target, value);
            }
            catch (Exception e) when (e is ArgumentException or FieldAccessException or TargetException)
            {
                _context.Problem(at, $"could not be set: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Returns true with a value that may be null, or false once a problem has been reported, so
    /// callers add no message of their own. The order of the type tests matters: special types must
    /// be caught before the general plain-data case near the end.
    /// </summary>
    public bool TryRead(JsonElement e, Type type, string where, int depth, out object? value)
    {
        value = null;
        if (depth > MaxDepth)
        {
            _context.Problem(where, "values nest too deeply");
            return false;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // Null is a valid value for a nullable type; anything else is read as the underlying
            // type, so an int? takes the same JSON as an int.
            if (e.ValueKind == JsonValueKind.Null) return true;
            type = underlying;
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType) return true;
            return Fail(where, type, e);
        }
        // Engine objects are never built from inline JSON; they are only referred to, so this test
        // comes before the plain-data one.
        if (typeof(EngineObject).IsAssignableFrom(type)) return TryReadReference(e, type, where, out value);
        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) return Fail(where, type, e);
            value = e.GetString();
            return true;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(where, type, e);
            value = e.GetBoolean();
            return true;
        }
        if (type.IsEnum) return TryReadEnum(e, type, where, out value);
        // IsPrimitive also covers char, which TryReadNumber handles first; bool was dealt with
        // above.
        if (type.IsPrimitive || type == typeof(decimal)) return TryReadNumber(e, type, where, out value);
        if (type == typeof(Vector2)) return TryVector(e, 2, where, type, out value, f => new Vector2(f[0], f[1]));
        if (type == typeof(Vector3)) return TryVector(e, 3, where, type, out value, f => new Vector3(f[0], f[1], f[2]));
        if (type == typeof(Vector4)) return TryVector(e, 4, where, type, out value, f => new Vector4(f[0], f[1], f[2], f[3]));
        if (type == typeof(Quaternion)) return TryVector(e, 4, where, type, out value, f => new Quaternion(f[0], f[1], f[2], f[3]));
        if (type == typeof(Color)) return TryReadColor(e, where, out value);
        if (type == typeof(Color32)) return TryReadColor32(e, where, out value);
        if (type == typeof(Rect)) return TryReadRect(e, where, out value);
        if (type.IsArray && type.GetArrayRank() == 1) return TryReadArray(e, type.GetElementType()!, where, depth, out value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return TryReadList(e, type, where, depth, out value);
        // Any value type not caught above is read field by field from a JSON object. A struct that
        // needs a compact form such as [x, y] must therefore be tested before this line.
        if ((type.IsValueType && !type.IsPrimitive) || ObjectCloner.IsPlainDataClass(type)) return TryReadPlain(e, type, where, depth, out value);
        _context.Problem(where, $"values of type {type.Name} cannot be read from a prefab");
        return false;
    }

    private bool Fail(string where, Type type, JsonElement e)
    {
        // Objects and arrays are shown by kind only, since their raw text could be long; other
        // values are cut after 60 characters. The result is false throughout so that callers can
        // write "return Fail(...)".
        var shown = e.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? e.ValueKind.ToString().ToLowerInvariant() : e.GetRawText();
        if (shown.Length > 60) shown = shown[..60] + "…";
        _context.Problem(where, $"expected {Describe(type)}, found {shown}; value skipped");
        return false;
    }

    private static string Describe(Type type) => type == typeof(Vector2) ? "[x, y]"
        : type == typeof(Vector3) ? "[x, y, z]"
        : type == typeof(Vector4) || type == typeof(Quaternion) ? "[x, y, z, w]"
        : type == typeof(Color) ? "\"#RRGGBB(AA)\" or [r, g, b, a]"
        : type == typeof(Rect) ? "[x, y, width, height]"
        : type.Name;

    // ---- references ---------------------------------------------------------------------------

    private bool TryReadReference(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return FailReference(where, type);
        // "$ref" is looked at first and decides the outcome, so an "$asset" beside it is ignored.
        if (e.TryGetProperty("$ref", out var idElement))
        {
            var id = IdText(idElement);
            if (id is null) return FailReference(where, type);
            if (!_ids.TryGetValue(id, out var target))
            {
                _context.Problem(where, $"no object or component with id '{id}'; reference left empty");
                return false;
            }
            // The id may belong to a different object than the field wants, such as a component id
            // for a GameObject field; the adapter bridges that where it can.
            value = AdaptSceneReference(target, type);
            if (value is null)
            {
                _context.Problem(where, $"'{id}' is a {target.GetType().Name}, which does not give a {type.Name}; reference left empty");
                return false;
            }
            return true;
        }
        if (e.TryGetProperty("$asset", out var assetElement))
        {
            if (assetElement.ValueKind != JsonValueKind.String)
            {
                _context.Problem(where, "\"$asset\" must be a text");
                return false;
            }
            if (!AssetReference.TryParse(assetElement.GetString(), out var reference, out var parseError))
            {
                _context.Problem(where, parseError!);
                return false;
            }
            // Recorded before resolving, so the list also holds references that fail or that have
            // no resolver to answer them.
            _context.References.Add(reference);
            if (_context.Assets is null)
            {
                _context.Problem(where, $"asset '{reference}' cannot be resolved here; reference left empty");
                return false;
            }
            var asset = _context.Assets.Resolve(reference, type, out var error);
            if (asset is null)
            {
                if (error is not null)
                {
                    _context.Problem(where, $"{error}; reference left empty");
                    return false;
                }
                // Null without an error counts as an answer: the field is set to null and nothing
                // is reported.
                return true;
            }
            // The resolver is told the type, but its answer is checked all the same, because
            // storing a mismatched object would make SetValue throw.
            if (!type.IsInstanceOfType(asset))
            {
                _context.Problem(where, $"asset '{reference}' is a {asset.GetType().Name}, not a {type.Name}; reference left empty");
                return false;
            }
            value = asset;
            return true;
        }
        return FailReference(where, type);
    }

    private bool FailReference(string where, Type type)
    {
        _context.Problem(where, $"a {type.Name} is given as {{\"$ref\": \"id\"}}, {{\"$asset\": \"name\"}} or null; value skipped");
        return false;
    }

    /// <summary>
    /// A numeric id is matched by its raw text, so 7 and "7" name the same object, while 7.0 is a
    /// different id.
    /// </summary>
    internal static string? IdText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetRawText(),
        _ => null,
    };

    /// <summary>
    /// Goes through the GameObject when the target itself does not fit: the id of one component can
    /// fill a field that wants its GameObject or another component on it. Gives null when there is
    /// no such component.
    /// </summary>
    private static object? AdaptSceneReference(EngineObject target, Type type)
    {
        if (type.IsInstanceOfType(target)) return target;
        var go = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null) return null;
        if (type == typeof(GameObject)) return go;
        if (typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type);
        return null;
    }

    // ---- scalars ------------------------------------------------------------------------------

    private bool TryReadEnum(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // Each part must be a defined name, because TryParse alone would also accept numeric
            // text such as "7". Names are case-sensitive, and "A, B" combines both values.
            if (parts.Length > 0 && parts.All(p => Enum.IsDefined(type, p)) && Enum.TryParse(type, text, false, out value)) return true;
            _context.Problem(where, $"'{text}' is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))}); value skipped");
            return false;
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var number))
        {
            // Numbers are not compared with the defined names, so combined flag values pass.
            value = Enum.ToObject(type, number);
            return true;
        }
        return Fail(where, type, e);
    }

    private bool TryReadNumber(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        if (type == typeof(char))
        {
            // A char is written as a text of exactly one UTF-16 unit; numbers are not accepted for
            // it.
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s)
            {
                value = s[0];
                return true;
            }
            return Fail(where, type, e);
        }
        if (e.ValueKind != JsonValueKind.Number) return Fail(where, type, e);
        if (type == typeof(float)) { value = (float)e.GetDouble(); return true; }
        if (type == typeof(double)) { value = e.GetDouble(); return true; }
        if (type == typeof(decimal)) { value = e.GetDecimal(); return true; }
        try
        {
            // Unsigned types go through ulong, so values above long.MaxValue can be read. For a
            // byte, -1 or 1.5 fails TryGetUInt64 and is reported as a mismatch, while 300 parses
            // and then overflows in ChangeType, which gives the range message.
            if (type == typeof(ulong) || type == typeof(uint) || type == typeof(ushort) || type == typeof(byte) || type == typeof(nuint))
            {
                if (!e.TryGetUInt64(out var u)) return Fail(where, type, e);
                value = Convert.ChangeType(u, type, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            if (!e.TryGetInt64(out var i)) return Fail(where, type, e);
            // ChangeType boxes the number as the field's own type and checks its range: 40000 for
            // a short throws OverflowException.
            value = Convert.ChangeType(i, type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            _context.Problem(where, $"{e.GetRawText()} is out of range for {type.Name}; value skipped");
            return false;
        }
        catch (InvalidCastException)
        {
            // Convert.ChangeType has no conversion to nint or nuint and throws for them; that ends
            // as an ordinary report, not as an exception out of the reader.
            return Fail(where, type, e);
        }
    }

    private bool TryVector(JsonElement e, int n, string where, Type type, out object? value, Func<float[], object> make)
    {
        value = null;
        // The same four names serve every vector size; TryFloats uses only the first n of them.
        if (!TryFloats(e, n, out var f, "x", "y", "z", "w")) return Fail(where, type, e);
        value = make(f);
        return true;
    }

    /// <summary>
    /// Accepts an array of exactly n numbers or an object keyed by the given names in any order.
    /// When it returns false, the array may be partly filled and must not be used.
    /// </summary>
    private static bool TryFloats(JsonElement e, int n, out float[] values, params string[] names)
    {
        values = new float[n];
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (e.GetArrayLength() != n) return false;
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) return false;
                values[i++] = (float)item.GetDouble();
            }
            return true;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            var seen = 0;
            foreach (var p in e.EnumerateObject())
            {
                var index = Array.IndexOf(names, p.Name);
                // For a Vector2, n is 2, so "z" at index 2 is refused just like an unknown name.
                if (index < 0 || index >= n || p.Value.ValueKind != JsonValueKind.Number) return false;
                values[index] = (float)p.Value.GetDouble();
                seen++;
            }
            return seen == n;
        }
        return false;
    }

    private bool TryReadColor(JsonElement e, string where, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHtml(e.GetString(), out var c)) return Fail(where, typeof(Color), e);
            value = c;
            return true;
        }
        // Three numbers leave alpha to the Color constructor. No names are passed because only an
        // array gets this far; the object form needs all four channels and is handled below.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3 && TryFloats(e, 3, out var rgb))
        {
            value = new Color(rgb[0], rgb[1], rgb[2]);
            return true;
        }
        if (!TryFloats(e, 4, out var f, "r", "g", "b", "a")) return Fail(where, typeof(Color), e);
        value = new Color(f[0], f[1], f[2], f[3]);
        return true;
    }

    private bool TryReadColor32(JsonElement e, string where, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHtml(e.GetString(), out var c)) return Fail(where, typeof(Color32), e);
            // Text is parsed as a Color and then converted, so both colour types accept the same
            // notations.
            value = (Color32)c;
            return true;
        }
        // Channels must be whole numbers from 0 to 255. The check comes before the byte casts,
        // which would turn 127.5 into 127 without a word.
        if (!TryFloats(e, 4, out var f, "r", "g", "b", "a") || f.Any(x => x < 0 || x > 255 || x != MathF.Floor(x)))
            return Fail(where, typeof(Color32), e);
        value = new Color32((byte)f[0], (byte)f[1], (byte)f[2], (byte)f[3]);
        return true;
    }

    private bool TryReadRect(JsonElement e, string where, out object? value)
    {
        value = null;
        // The object form uses the names "width" and "height"; the array form has the same order,
        // x and y first.
        if (!TryFloats(e, 4, out var f, "x", "y", "width", "height")) return Fail(where, typeof(Rect), e);
        value = new Rect(f[0], f[1], f[2], f[3]);
        return true;
    }

    // ---- collections and plain data -----------------------------------------------------------

    private bool TryReadArray(JsonElement e, Type elementType, string where, int depth, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array) return Fail(where, elementType.MakeArrayType(), e);
        // The length comes from the JSON, so bad or null items still have a slot, already at the
        // element type's default.
        var array = Array.CreateInstance(elementType, e.GetArrayLength());
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A bad element stays at its default so the indices of the others are kept.
            if (TryRead(item, elementType, $"{where}[{i}]", depth + 1, out var v) && v is not null) array.SetValue(v, i);
            i++;
        }
        value = array;
        return true;
    }

    private bool TryReadList(JsonElement e, Type listType, string where, int depth, out object? value)
    {
        value = null;
        var elementType = listType.GetGenericArguments()[0];
        if (e.ValueKind != JsonValueKind.Array) return Fail(where, listType, e);
        var list = (IList)Activator.CreateInstance(listType, e.GetArrayLength())!;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A failed element is still added, as the type's default, so that later ones keep
            // their index: [1, "x", 3] for a List<int> gives 1, 0, 3.
            list.Add(TryRead(item, elementType, $"{where}[{i}]", depth + 1, out var v) ? v
                : elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            i++;
        }
        value = list;
        return true;
    }

    private bool TryReadPlain(JsonElement e, Type type, string where, int depth, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return Fail(where, type, e);
        object instance;
        try
        {
            // A class is built with its parameterless constructor, public or not. Without one, the
            // object is created with no constructor or field initialiser run, so fields the JSON
            // does not name stay zero or null.
            instance = type.IsValueType
                ? Activator.CreateInstance(type)!
                : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
                    ? ctor.Invoke(null)
                    : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        }
        catch (Exception ex) when (ex is TargetInvocationException or MemberAccessException or NotSupportedException)
        {
            // An exception thrown inside the constructor arrives wrapped in a
            // TargetInvocationException, so the inner message is the useful one.
            _context.Problem(where, $"{type.Name} could not be created: {ex.InnerException?.Message ?? ex.Message}");
            return false;
        }
        // A struct is held boxed in "instance", so the fields set by reflection land in the very
        // box that is returned. Bad fields are reported inside ReadFields and do not make the
        // whole object fail.
        ReadFields(instance, e, where, depth);
        value = instance;
        return true;
    }
}
