/*
 * Reads JSON text into VaskEntity objects and writes them back by reflection over the properties
 * that EntityProperties lists. Reading goes from Parse to JSONObjectToVaskEntity, which matches
 * each member to a property, converts it by the property's type and hands leftovers to Keep.
 * Writing goes through ToJsonObject, ToNode and ToArray, which call each other and carry a depth
 * count that ends endless nesting. Mapping problems are mostly logged and the member skipped, so
 * one bad value does not lose the rest. The shared state is the attribute cache and the fixed
 * options.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Moonshell.Engine;

namespace VaskSDK;

/// <summary>
/// Maps between JSON objects and entities: members to public properties by name (without regard to
/// case) or key attributes, values converted by the declared type, every member that no property
/// takes kept in the entity's maps and written back out.
/// </summary>
public static class JsonEntityMapper
{
    /// <summary>
    /// Caps the names taken from key attributes: over all attributes of a property when reading,
    /// per attribute when writing. Further names are dropped without a log line.
    /// </summary>
    private const int MaxNamesPerProperty = 100;

    // Self-referencing entities would otherwise recurse until the stack is gone.
    private const int MaxWriteDepth = 32;

    // Chinese texts stay readable in the JSON the SDK and the logs see.
    internal static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    // Duplicate members are refused at parse time rather than failing half way through a mapping;
    // whatever is read can be written back within the write depth.
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false, MaxDepth = MaxWriteDepth };

    /// <summary>
    /// Attributes are looked up for every property on each mapped member, so the reflection result
    /// is kept per property. The arrays are shared between callers and must not be changed.
    /// </summary>
    private static readonly ConcurrentDictionary<PropertyInfo, object[]> AttributeCache = new();

    /// <summary>
    /// Marks "the property is a list but the JSON is not an array". JSONNodeToList hands it out as
    /// a success, and JSONObjectToVaskEntity recognises it by reference, so it has to stay a single
    /// instance.
    /// </summary>
    private static readonly object ListPlaceholder = new NotAList();

    /// <summary>
    /// Fills an existing entity. The shortest JSON object, "{}", has two characters, so shorter
    /// text is skipped without a parse error in the log. Broken text or a root that is not an
    /// object leaves the entity as it was.
    /// </summary>
    public static void JsonStringToVaskEntity(string? jsonStr, VaskEntity obj)
    {
        if (obj is null || jsonStr is null || jsonStr.Length <= 1) return;
        if (Parse(jsonStr) is JsonObject root) JSONObjectToVaskEntity(root, obj);
    }

    /// <summary>
    /// A null entity gives "{}", not "null".
    /// </summary>
    public static string VaskEntityToJsonString(VaskEntity? obj, bool withNull, Type? jsonOutAttrType) =>
        VaskEntityToJSONObject(obj, withNull, jsonOutAttrType).ToJsonString(WriteOptions);

    /// <summary>
    /// Wraps each item in JSONObjectAll so that its text goes out unquoted: the numbers 1 and 2
    /// give [1,2], and a string holding {"a":1} gives [{"a":1}]. A null item is written as null,
    /// and a null list gives "[]".
    /// </summary>
    public static string listToString(IList? list)
    {
        var array = new JsonArray();
        if (list is not null)
        {
            foreach (var item in list) array.Add(JsonValue.Create(new JSONObjectAll(item)));
        }
        return array.ToJsonString(WriteOptions);
    }

    /// <summary>
    /// Never returns null: missing or broken text, a JSON null and a root that is not an array all
    /// give an empty list. Elements that cannot be converted are left out, so the list may be
    /// shorter than the array and positions may shift; [1,null,3] read as int gives 1 and 3.
    /// </summary>
    public static List<T> parseList<T>(string? jsonArrStr)
    {
        var result = new List<T>();
        if (jsonArrStr is null) return result;
        var node = Parse(jsonArrStr);
        if (node is null) return result;
        if (node is not JsonArray array)
        {
            LogErr("VaskJson parseList: not a JSON array but " + node.GetValueKind());
            return result;
        }
        var type = typeof(T);
        var isEntity = typeof(VaskEntity).IsAssignableFrom(type);
        foreach (var element in array)
        {
            if (isEntity)
            {
                // An entity may arrive as an object or as a string that holds its JSON; both
                // become text for fromJson. A JSON null becomes null text, so it is not skipped
                // here as it is for plain types.
                var text = ValueText(element);
                if (string.IsNullOrEmpty(text) && element is JsonObject) text = element.ToJsonString(WriteOptions);
                var entity = NewEntity(type, text);
                if (entity is not null) result.Add((T)(object)entity);
            }
            else if (JSONNodeToBaseType(element, type, out var value))
            {
                result.Add((T)value!);
            }
        }
        return result;
    }

    /// <summary>Walks the object's members in order and gives each to the first property that takes it.</summary>
    public static void JSONObjectToVaskEntity(JsonObject json, VaskEntity obj)
    {
        var properties = EntityProperties.Of(obj.GetType());
        var parseKeyType = obj.getParseKeyType();
        var keyAttr = obj.getCustomAttributeJsonKey();
        var keyInAttr = obj.getCustomAttributeJsonKeyIn();
        foreach (var (key, value) in json)
        {
            // A JSON null neither overwrites the property nor enters the entity's maps, so a
            // default set by the constructor survives.
            if (value is null) continue;
            var state = MemberState.Open;
            foreach (var p in properties)
            {
                var names = ReadNames(p, keyAttr, keyInAttr, out var ignored);
                if (!Matches(names, p.Name, key)) continue;
                if (ignored)
                {
                    // The property names this member but must not be read: the member is consumed.
                    state = MemberState.Done;
                    // Ending the search as Done also keeps the member out of Keep; otherwise an
                    // ignored value would come back through the maps.
                    break;
                }
                var target = p.PropertyType;
                // The entity may name a more specific type for a property. It counts only if the
                // property can hold it, since SetValue would refuse any other object.
                if (parseKeyType.TryGetValue(p.Name, out var overridden) && target.IsAssignableFrom(overridden)) target = overridden;
                if (!JSONNodeToBaseType(value, target, out var converted) && !JSONNodeToList(value, target, out converted))
                {
                    LogErr("VaskJson not surpport type: " + target.Name);
                    // The member stays Open, so a later property with a matching name may still
                    // take it, and if none does it goes to Keep.
                    continue;
                }
                // Covers a property without a setter, a setter that throws and the list
                // placeholder. The failure is logged and the loop goes on with the next property
                // name in the JSON.
                try
                {
                    if (ReferenceEquals(converted, ListPlaceholder)) throw new InvalidCastException("the JSON value is not an array");
                    p.SetValue(p.SetMethod?.IsStatic == true ? null : obj, converted);
                }
                catch (Exception e)
                {
                    // Reflection wraps what a setter throws, so the inner exception is taken to
                    // log the real message.
                    var error = e is TargetInvocationException { InnerException: not null } ? e.InnerException! : e;
                    LogErr("VaskJson SetValue(" + obj.toJson() + ", " + converted + ") err: " + error.Message);
                }
                // Reached after a failed set as well: a member whose property was found is
                // consumed and does not go to the maps.
                state = MemberState.Done;
                break;
            }
            if (state == MemberState.Open) Keep(obj, key, value);
        }
    }

    /// <summary>Converts a node to a plain value of <paramref name="type"/>; false when no rule applies.</summary>
    public static bool JSONNodeToBaseType(JsonNode? node, Type type, out object? value)
    {
        // Unreadable numbers, booleans and enums give 0, false or the enum's 0 and still count as
        // converted. False means a null node, a type without a rule or an entity that could not be
        // created.
        value = null;
        if (node is null) return false;
        if (type == typeof(string)) value = ValueText(node);
        else if (type == typeof(int)) value = ReadInt(node);
        else if (type == typeof(float)) value = (float)ReadDouble(node);
        else if (type == typeof(double)) value = ReadDouble(node);
        else if (type == typeof(long)) value = long.TryParse(ValueText(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0L;
        else if (type == typeof(bool)) value = ReadBool(node);
        else if (typeof(VaskEntity).IsAssignableFrom(type))
        {
            var text = node is JsonObject ? node.ToJsonString(WriteOptions) : ValueText(node);
            value = NewEntity(type, text);
            return value is not null;
        }
        else if (type.IsEnum) value = ReadEnum(node, type);
        else return false;
        return true;
    }

    /// <summary>Converts an array node to a new list of <paramref name="type"/>'s element type; false unless it is a generic list.</summary>
    public static bool JSONNodeToList(JsonNode? node, Type type, out object? value)
    {
        value = null;
        if (!IsGenericList(type)) return false;
        if (node is not JsonArray array)
        {
            // Returning true with the placeholder keeps the caller from reporting an unsupported
            // type; it reports the wrong JSON shape instead.
            value = ListPlaceholder;
            return true;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        var elementType = type.GetGenericArguments()[0];
        var isEntity = typeof(VaskEntity).IsAssignableFrom(elementType);
        foreach (var element in array)
        {
            if (isEntity)
            {
                // Only object elements become entities; nulls, strings and numbers are passed
                // over. The entity is created without JSON and then filled from the node directly,
                // which saves writing and parsing the text again.
                if (element is not JsonObject elementObject || NewEntity(elementType, null) is not { } entity) continue;
                JSONObjectToVaskEntity(elementObject, entity);
                list.Add(entity);
            }
            else if (JSONNodeToBaseType(element, elementType, out var item))
            {
                // Only plain element types are converted, so an inner array has no rule here and
                // [[1],[2]] read into a List<List<int>> gives an empty list.
                list.Add(item);
            }
        }
        value = list;
        return true;
    }

    public static JsonObject VaskEntityToJSONObject(VaskEntity? obj, bool withNull, Type? jsonOutAttrType) =>
        ToJsonObject(obj, withNull, jsonOutAttrType, 0);

    /// <summary>Converts a value of a plain type to a node; false when no rule applies.</summary>
    public static bool BaseTypeAddToJSONNode(object value, Type type, bool withNull, Type? jsonOutAttrType, out JsonNode? node) =>
        ToNode(value, type, withNull, jsonOutAttrType, 0, out node);

    /// <summary>Converts a generic list to an array node; false for any other type.</summary>
    public static bool ListAddToJSONNode(object value, Type type, bool withNull, Type? jsonOutAttrType, out JsonNode? node) =>
        ToArray(value, type, withNull, jsonOutAttrType, 0, out node);

    /// <summary>Mapping problems go to the engine's ordinary log.</summary>
    public static void LogErr(string text) => Debug.Log(text);

    /// <summary>
    /// Null stands for both broken text and a valid JSON null; only the first is logged. Nesting
    /// beyond the read depth and duplicate members count as broken text.
    /// </summary>
    internal static JsonNode? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text, null, ReadOptions);
        }
        catch (JsonException e)
        {
            // The text itself may carry login data; its length is enough to find it.
            LogErr("VaskJson parse error (" + text.Length + " chars): " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The type needs a public constructor without parameters; if creation fails, the problem is
    /// logged and null returned. The entity then reads the JSON through its own fromJson, which
    /// runs outside the try, so its exceptions reach the caller.
    /// </summary>
    internal static VaskEntity? NewEntity(Type type, string? json)
    {
        VaskEntity? entity;
        try
        {
            entity = Activator.CreateInstance(type) as VaskEntity;
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or TargetInvocationException or ArgumentException or NotSupportedException)
        {
            LogErr("VaskJson cannot create " + type.Name + ": " + e.Message);
            return null;
        }
        entity?.fromJson(json);
        return entity;
    }

    /// <summary>
    /// Writes properties first, then the text map, then the object map. Setting a name again
    /// replaces its value, so a map entry with exactly the same key wins over a property.
    /// </summary>
    private static JsonObject ToJsonObject(VaskEntity? obj, bool withNull, Type? jsonOutAttrType, int depth)
    {
        var json = new JsonObject();
        if (obj is null) return json;
        if (depth > MaxWriteDepth)
        {
            LogErr("VaskJson nesting deeper than " + MaxWriteDepth + " at " + obj.GetType().Name + " left out");
            // An entity that is too deep becomes an empty object, which ends the recursion while
            // the levels above are still written.
            return json;
        }
        var keyAttr = obj.getCustomAttributeJsonKey();
        var keyOutAttr = obj.getCustomAttributeJsonKeyOut();
        foreach (var p in EntityProperties.Of(obj.GetType()))
        {
            var names = WriteNames(p, jsonOutAttrType, keyAttr, keyOutAttr);
            if (names is null) continue;
            object? value;
            try
            {
                value = EntityProperties.Read(p, obj);
            }
            catch (Exception e)
            {
                LogErr("VaskJson get " + p.Name + " err: " + (e.InnerException ?? e).Message);
                continue;
            }
            JsonNode? node = null;
            if (value is null)
            {
                // Null values are left out unless asked for; with withNull the node stays null and
                // is written as a JSON null.
                if (!withNull) continue;
            }
            else if (!ToNode(value, p.PropertyType, withNull, jsonOutAttrType, depth, out node))
            {
                LogErr("VaskJson not surpport type: " + p.PropertyType.Name);
                continue;
            }
            json[names[0]] = node;
            // A JsonNode can have only one parent, so each further name needs its own copy; adding
            // the same node twice would throw.
            for (var i = 1; i < names.Length; i++) json[names[i]] = node?.DeepClone();
        }
        foreach (var (key, text) in obj.getDictionary())
        {
            if (text is null)
            {
                if (withNull) json[key] = null;
                continue;
            }
            // Entries of this map are texts and go out quoted: the text 5 is written as "5", not
            // as a number.
            json[key] = JsonValue.Create(text);
        }
        foreach (var (key, value) in obj.getDictionaryObj())
        {
            if (value is null)
            {
                if (withNull) json[key] = null;
                continue;
            }
            // The map has no declared types, so the value's runtime type picks the rule.
            if (ToNode(value, value.GetType(), withNull, jsonOutAttrType, depth, out var node)) json[key] = node;
            else LogErr("\nVaskJson not surpport type: " + value.GetType().Name);
        }
        return json;
    }

    /// <summary>
    /// The type given picks the rule and must fit the value, because the casts unbox exactly. A
    /// property declared as object or int? matches no rule and is refused. An entity adds a level
    /// to the depth here, and a list adds one for its items, so an entity inside a list sits two
    /// levels below its owner.
    /// </summary>
    private static bool ToNode(object value, Type type, bool withNull, Type? jsonOutAttrType, int depth, out JsonNode? node)
    {
        node = null;
        if (type == typeof(string)) node = JsonValue.Create((string)value);
        else if (type == typeof(int)) node = JsonValue.Create((int)value);
        else if (type == typeof(long)) node = JsonValue.Create((long)value);
        else if (type == typeof(double)) node = Number((double)value);
        else if (type == typeof(float)) node = Number((float)value);
        else if (type == typeof(bool)) node = JsonValue.Create((bool)value);
        else if (typeof(VaskEntity).IsAssignableFrom(type)) node = ToJsonObject(value as VaskEntity, withNull, jsonOutAttrType, depth + 1);
        else if (type.IsEnum) node = JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        else return ToArray(value, type, withNull, jsonOutAttrType, depth, out node);
        return true;
    }

    /// <summary>
    /// False covers a type other than List&lt;T&gt; and nesting that is too deep; callers log both
    /// as an unsupported type.
    /// </summary>
    private static bool ToArray(object value, Type type, bool withNull, Type? jsonOutAttrType, int depth, out JsonNode? node)
    {
        node = null;
        if (!IsGenericList(type) || value is not IList list) return false;
        if (depth > MaxWriteDepth) return false;
        var elementType = type.GetGenericArguments()[0];
        var array = new JsonArray();
        foreach (var item in list)
        {
            if (item is null)
            {
                // Without withNull the nulls vanish and later items move up.
                if (withNull) array.Add(null);
                continue;
            }
            // A List<object> says nothing about its items, so each one is written by its own type.
            var itemType = elementType == typeof(object) ? item.GetType() : elementType;
            if (ToNode(item, itemType, withNull, jsonOutAttrType, depth + 1, out var itemNode)) array.Add(itemNode);
            else LogErr("VaskJson not surpport type: " + itemType.Name);
        }
        node = array;
        return true;
    }

    // A number that JSON cannot hold (NaN, infinities) keeps its text instead of breaking the whole text.
    private static JsonNode Number(double d) =>
        double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Kept apart from the double version so that 0.1f is written as 0.1; widened to double it
    /// would show as 0.10000000149011612.
    /// </summary>
    private static JsonNode Number(float f) =>
        float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Stores a member no property took: an object as a VaskParam filled by the same mapping, an
    /// array as a typed list, anything else as text. An empty array is dropped, since it has no
    /// first element to give the list a type.
    /// </summary>
    private static void Keep(VaskEntity obj, string key, JsonNode value)
    {
        try
        {
            switch (value)
            {
                case JsonObject o:
                    var param = new VaskParam();
                    JSONObjectToVaskEntity(o, param);
                    obj.putObj(key, param);
                    break;
                case JsonArray a:
                    if (a.Count == 0) break;
                    obj.putObj(key, KeepList(a));
                    break;
                default:
                    obj.put(key, ValueText(value));
                    break;
            }
        }
        catch (ArgumentException e)
        {
            // The object map already holds this key (a repeated read, or a key differing only in case).
            LogErr("VaskJson keep " + key + " err: " + e.Message);
        }
    }

    /// <summary>
    /// The first element sets the type for the whole list and the others are converted to it:
    /// ["a",5] gives "a" and "5", and [1.5,2] gives two doubles. If the first element is null or an
    /// array, the result is null.
    /// </summary>
    private static IList? KeepList(JsonArray array)
    {
        var first = array[0];
        switch (first?.GetValueKind())
        {
            case JsonValueKind.String:
                var texts = new List<string?>(array.Count);
                foreach (var e in array) texts.Add(ValueText(e));
                return texts;
            case JsonValueKind.Number when first.ToJsonString().Contains('.'):
                var doubles = new List<double>(array.Count);
                foreach (var e in array) doubles.Add(ReadDouble(e));
                return doubles;
            case JsonValueKind.Number:
                var ints = new List<int>(array.Count);
                foreach (var e in array) ints.Add(ReadInt(e));
                return ints;
            case JsonValueKind.True or JsonValueKind.False:
                var bools = new List<bool>(array.Count);
                foreach (var e in array) bools.Add(ReadBool(e));
                return bools;
            case JsonValueKind.Object:
                var objects = new List<VaskParam>(array.Count);
                foreach (var e in array)
                {
                    var param = new VaskParam();
                    if (e is JsonObject o) JSONObjectToVaskEntity(o, param);
                    else param.fromJson(ValueText(e));
                    objects.Add(param);
                }
                return objects;
            default:
                return null;
        }
    }

    /// <summary>
    /// A node's value text: a string's characters, a number's own digits as written (so long ids
    /// keep every digit), "true"/"false", and the JSON text of objects and arrays.
    /// </summary>
    internal static string? ValueText(JsonNode? node)
    {
        if (node is null) return null;
        return node.GetValueKind() switch
        {
            JsonValueKind.String => node.GetValue<string>(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => node.ToJsonString(WriteOptions),
        };
    }

    /// <summary>
    /// Strings are parsed without regard to the system's culture, true counts as 1, and anything
    /// else that is no number gives 0.
    /// </summary>
    private static double ReadDouble(JsonNode? node)
    {
        switch (node?.GetValueKind())
        {
            case JsonValueKind.Number:
                if (node.AsValue().TryGetValue<double>(out var d)) return d;
                // A node can hold a number that does not come out as a double directly; its JSON
                // text is parsed instead.
                return double.TryParse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d) ? d : 0;
            case JsonValueKind.String:
                return double.TryParse(node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out d) ? d : 0;
            case JsonValueKind.True:
                return 1;
            default:
                return 0;
        }
    }

    /// <summary>
    /// Takes an exact int first, then falls back to the double, cut towards zero and held within
    /// the int range: 3.9 gives 3, "-2.7" gives -2 and 5000000000 gives 2147483647.
    /// </summary>
    private static int ReadInt(JsonNode? node)
    {
        if (node?.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue<int>(out var i)) return i;
        if (node?.GetValueKind() == JsonValueKind.String &&
            int.TryParse(node.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        var d = Math.Truncate(ReadDouble(node));
        // The string "NaN" parses as a double and would pass both range checks below, so it is
        // turned into 0 first.
        if (double.IsNaN(d)) return 0;
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }

    /// <summary>
    /// True needs the number 1, the string "1" or "true" in any case, or a JSON true. The number 2
    /// and the string "yes" give false.
    /// </summary>
    private static bool ReadBool(JsonNode? node) => node?.GetValueKind() switch
    {
        JsonValueKind.String => node.GetValue<string>() is var s && (s == "1" || s.Equals("true", StringComparison.OrdinalIgnoreCase)),
        JsonValueKind.Number => ReadInt(node) == 1,
        JsonValueKind.True => true,
        _ => false,
    };

    /// <summary>
    /// Tries the names without regard to case, then the text as an integer, then 0. Numbers are not
    /// checked against the defined members, so "7" gives the value 7 even if no member has it.
    /// </summary>
    private static object ReadEnum(JsonNode node, Type type)
    {
        if (node.GetValueKind() == JsonValueKind.String)
        {
            var text = node.GetValue<string>();
            foreach (var name in Enum.GetNames(type))
            {
                if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(type, name);
            }
            return Enum.ToObject(type, int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0);
        }
        return Enum.ToObject(type, ReadInt(node));
    }

    /// <summary>
    /// Accepts exactly List&lt;T&gt;; arrays, IList&lt;T&gt; and classes derived from List&lt;T&gt;
    /// are refused.
    /// </summary>
    private static bool IsGenericList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static object[] AttributesOf(PropertyInfo p) => AttributeCache.GetOrAdd(p, static q => q.GetCustomAttributes(true));

    /// <summary>
    /// Names from key attributes replace the property's own name, which counts only when there are
    /// none.
    /// </summary>
    private static bool Matches(List<string>? names, string propertyName, string key)
    {
        if (names is null || names.Count == 0) return string.Equals(propertyName, key, StringComparison.OrdinalIgnoreCase);
        foreach (var name in names)
        {
            if (string.Equals(name, key, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>The names a property reads from its key attributes (none: its own name), and whether reading it is ignored.</summary>
    private static List<string>? ReadNames(PropertyInfo p, Type? keyAttr, Type? keyInAttr, out bool ignored)
    {
        ignored = false;
        List<string>? names = null;
        foreach (var attribute in AttributesOf(p))
        {
            if (attribute is JsonKeyIgnoreAttribute or JsonKeyInIgnoreAttribute)
            {
                // Names are still collected after this, because the caller needs them to tell
                // which member to consume.
                ignored = true;
                continue;
            }
            if (attribute is not BaseKeyAttribute keyed) continue;
            var type = attribute.GetType();
            // The built-in attributes match with their subclasses, while the entity's own
            // attribute types must match exactly. Names from all matching attributes add up.
            if (keyed is JsonKeyAttribute or JsonKeyInAttribute || type == keyAttr || type == keyInAttr)
            {
                foreach (var piece in Pieces(keyed.Key))
                {
                    names ??= new List<string>();
                    if (names.Count < MaxNamesPerProperty) names.Add(piece);
                }
            }
        }
        return names;
    }

    /// <summary>The names a property is written under, or none when it is not written.</summary>
    private static string[]? WriteNames(PropertyInfo p, Type? jsonOutAttrType, Type? keyAttr, Type? keyOutAttr)
    {
        // One slot per source, filled by the first attribute of that kind. The loop at the end
        // takes the first slot with a name, from the caller's type through the entity's types to
        // the built-in ones; without any, the property's own name is used.
        string[]? byOutType = null, byEntityOut = null, byEntityKey = null, byKeyOut = null, byKey = null;
        foreach (var attribute in AttributesOf(p))
        {
            if (attribute is JsonKeyIgnoreAttribute or JsonKeyOutIgnoreAttribute) return null;
            if (attribute is not BaseKeyAttribute keyed) continue;
            var type = attribute.GetType();
            if (jsonOutAttrType is not null && type == jsonOutAttrType) byOutType ??= Pieces(keyed.Key);
            if (keyOutAttr is not null && type == keyOutAttr) byEntityOut ??= Pieces(keyed.Key);
            // A plain key lists alternatives for reading, so only its first name is written: "a|b"
            // reads either and writes a. An out key writes the value under both.
            if (keyAttr is not null && type == keyAttr) byEntityKey ??= First(Pieces(keyed.Key));
            if (keyed is JsonKeyOutAttribute)
            {
                byKeyOut ??= Pieces(keyed.Key);
                break;
            }
            if (keyed is JsonKeyAttribute) byKey ??= First(Pieces(keyed.Key));
        }
        foreach (var names in new[] { byOutType, byEntityOut, byEntityKey, byKeyOut, byKey })
        {
            if (names is { Length: > 0 }) return names;
        }
        return new[] { p.Name };
    }

    /// <summary>
    /// Empty pieces are dropped and spaces are kept: "a||b" gives a and b, and a null or empty key
    /// gives no names.
    /// </summary>
    private static string[] Pieces(string? key)
    {
        if (string.IsNullOrEmpty(key)) return Array.Empty<string>();
        var pieces = key.Split('|', StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length > MaxNamesPerProperty ? pieces[..MaxNamesPerProperty] : pieces;
    }

    private static string[] First(string[] pieces) => pieces.Length == 0 ? pieces : new[] { pieces[0] };

    /// <summary>
    /// Open means no property has consumed the member yet, so it still goes to Keep; Done means it
    /// must not.
    /// </summary>
    private enum MemberState
    {
        Open,
        Done,
    }

    private sealed class NotAList
    {
        /// <summary>
        /// This text appears as the value in the log line for a failed set.
        /// </summary>
        public override string ToString() => "(not an array)";
    }
}
