/*
 * Keeps values in three places: a text map, an object map and the properties of the subclass,
 * which are found by reflection. get searches the text map, then the properties, then the object
 * map, and returns text; get<T> and parseValue turn that text into a typed value. put writes only
 * to the text map, so it can hide a property from get without changing it. JsonEntityMapper does
 * the reading and writing of JSON.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace VaskSDK;

/// <summary>
/// The SDK data object: a string map and an object map (keys without regard to case) beside the public
/// properties that subclasses declare. All of it travels as one JSON object.
/// </summary>
public class VaskEntity
{
    private readonly Dictionary<string, string?> _dictionary = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, object?> _dictionaryObj = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Keys here are case-sensitive, unlike those of the two maps above.
    /// </summary>
    private readonly Dictionary<string, Type> _parseKeyType = new(StringComparer.Ordinal);

    /// <summary>
    /// Hands out the live map, so a caller's changes alter the entity itself.
    /// </summary>
    public Dictionary<string, string?> getDictionary() => _dictionary;

    public Dictionary<string, object?> getDictionaryObj() => _dictionaryObj;

    /// <summary>Per-key value types that override a property's declared type when reading JSON.</summary>
    public virtual Dictionary<string, Type> getParseKeyType() => _parseKeyType;

    /// <summary>An entity's own key attribute type (read and written), none by default.</summary>
    public virtual Type? getCustomAttributeJsonKey() => null;

    public virtual Type? getCustomAttributeJsonKeyIn() => null;

    public virtual Type? getCustomAttributeJsonKeyOut() => null;

    public string? this[string key]
    {
        get => get(key);
        set => put(key, value);
    }

    /// <summary>
    /// Adds or replaces an entry and returns the entity for chaining; a null key is ignored, but a
    /// null value is stored.
    /// </summary>
    public VaskEntity put(string? key, string? val)
    {
        if (key is null) return this;
        _dictionary[key] = val;
        return this;
    }

    /// <summary>Adds an object entry; a key that is already held is an error (entries are never replaced).</summary>
    public VaskEntity putObj(string? key, object? val)
    {
        if (key is null) return this;
        _dictionaryObj.Add(key, val);
        return this;
    }

    public object? getObj(string? key)
    {
        if (key is null) return null;
        // A missing key and a stored null look the same to the caller.
        return _dictionaryObj.TryGetValue(key, out var v) ? v : null;
    }

    public string? get(string? key)
    {
        if (key is null) return null;
        // A held key wins even when its value is null: after put("uid", null), get("uid") is null
        // although the uid property may be set.
        if (_dictionary.TryGetValue(key, out var text)) return text;

        var properties = EntityProperties.Of(GetType());
        // The exact name goes first, so properties that differ only in case stay distinct. An
        // exact match ends the search even when its value is null.
        foreach (var p in properties)
        {
            if (p.Name == key) return ValueText(ReadProperty(p));
        }
        // In this looser pass a null value does not end the search; another property matching
        // without regard to case, or the object map, may still supply one.
        foreach (var p in properties)
        {
            if (!string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase)) continue;
            var value = ReadProperty(p);
            if (value is not null) return ValueText(value);
        }
        if (_dictionaryObj.TryGetValue(key, out var obj)) return ValueText(obj);
        return null;
    }

    /// <summary>
    /// The default covers both a missing key and a null value.
    /// </summary>
    public T get<T>(string? key, T defaultValue) => parseValue(get(key), defaultValue);

    /// <summary>
    /// Numbers that fail to parse or overflow give the default: "12" as int is 12, "12.5" is the
    /// default. Bool differs, as any text but "true" in any case or "1" is false, so
    /// parseValue("yes", true) returns false. Types not listed here, such as int?, give the
    /// default.
    /// </summary>
    public static T parseValue<T>(string? str, T defaultValue)
    {
        if (str is null) return defaultValue;
        var type = typeof(T);
        object? result;
        if (type == typeof(string)) result = str;
        else if (type == typeof(int)) result = int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
        else if (type == typeof(long)) result = long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : defaultValue;
        else if (type == typeof(float)) result = float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
        else if (type == typeof(double)) result = double.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : defaultValue;
        else if (type == typeof(bool)) result = str.Equals("true", StringComparison.OrdinalIgnoreCase) || str == "1";
        else if (typeof(VaskEntity).IsAssignableFrom(type)) result = JsonEntityMapper.NewEntity(type, str) ?? (object?)defaultValue;
        else return defaultValue;
        return (T)result!;
    }

    /// <summary>
    /// Reads into this existing instance; a subclass may override it to change how it is filled.
    /// </summary>
    public virtual void fromJson(string? jsonStr) => JsonEntityMapper.JsonStringToVaskEntity(jsonStr, this);

    public string toJson() => JsonEntityMapper.VaskEntityToJsonString(this, false, null);

    public override string ToString() => toJson();

    public static List<T> parseList<T>(string? jsonArrStr) => JsonEntityMapper.parseList<T>(jsonArrStr);

    public static string listToString(IList? list) => JsonEntityMapper.listToString(list);

    /// <summary>
    /// Lets an entity stand where text is expected. Assigning one through the indexer stores its
    /// JSON at that moment, so later changes to it do not follow.
    /// </summary>
    public static implicit operator string?(VaskEntity? entity) => entity?.toJson();

    /// <summary>
    /// A property that throws counts as null, so one failing getter does not break the lookup.
    /// </summary>
    private object? ReadProperty(PropertyInfo p)
    {
        try
        {
            return EntityProperties.Read(p, this);
        }
        catch (Exception e)
        {
            // Reflection wraps a getter's exception in another, so the inner one, if present,
            // names the real cause.
            JsonEntityMapper.LogErr("VaskJson get " + p.Name + " err: " + (e.InnerException ?? e).Message);
            return null;
        }
    }

    /// <summary>A value's text as the maps and the scripts see it: lists as array text, numbers invariant.</summary>
    internal static string? ValueText(object? value) => value switch
    {
        null => null,
        string s => s,
        VaskEntity e => e.toJson(),
        IList list => JsonEntityMapper.listToString(list),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
