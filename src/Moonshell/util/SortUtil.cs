using Moonshell.Engine;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Moonshell;

/// <summary>
/// Sorts lists and arrays of objects by key descriptors that name their fields or properties, and
/// int arrays by heap sort. A descriptor is an optional "!" (descending, for numbers and booleans),
/// an optional "#" (text in Chinese collation ignoring symbols), an optional container field and
/// ".", and a member name: "!level", "#name", "info.rank". The sort in progress keeps its keys in
/// static fields, so sorts do not nest; main thread only.
/// </summary>
public static class SortUtil
{
    private const string ChineseCulture = "zh-cn";

    // The culture of "#" keys; tests name one that does not exist to see the fallback.
    internal static string CultureName = ChineseCulture;

    public static string[]? sortKeys;
    public static int keyIndex;

    private static readonly Dictionary<string, SortKey> Descriptors = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Type type, string name), Func<object, object?>?> Members = new();
    private static readonly Dictionary<(Type type, string name), FieldInfo?> Containers = new();
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    private static SortKey[] _parsed = Array.Empty<SortKey>();
    private static string[]? _parsedFor;
    private static CompareInfo? _chinese;
    private static bool _chineseLooked;

    /// <summary>Sorts the list in place by the descriptors and returns it (null stays null).</summary>
    public static List<T>? Sort<T>(List<T>? list, params string[]? args)
    {
        if (list is null) return null;
        if (list.Count == 0 || args is not { Length: > 0 }) return list;
        Begin(args);
        try
        {
            list.Sort(static (a, b) => Sort(a, b));
        }
        catch (InvalidOperationException e)
        {
            Log.Error("SortUtil.Sort: the list could not be sorted: " + (e.InnerException ?? e).Message);
        }
        finally
        {
            keyIndex = 0;
        }
        return list;
    }

    /// <summary>Sorts the array in place by the descriptors and returns it (null stays null).</summary>
    public static T[]? Sort<T>(T[]? array, params string[]? args)
    {
        if (array is null) return null;
        if (array.Length == 0 || args is not { Length: > 0 }) return array;
        Begin(args);
        try
        {
            Array.Sort(array, static (a, b) => Sort(a, b));
        }
        catch (InvalidOperationException e)
        {
            Log.Error("SortUtil.Sort: the array could not be sorted: " + (e.InnerException ?? e).Message);
        }
        finally
        {
            keyIndex = 0;
        }
        return array;
    }

    /// <summary>Compares by the descriptor at <see cref="keyIndex"/>, and on a tie by the next ones.</summary>
    public static int Sort(object? a, object? b)
    {
        var keys = sortKeys;
        if (keys is null || keyIndex >= keys.Length) return 0;
        if (!ReferenceEquals(keys, _parsedFor) || _parsed.Length != keys.Length) ParseAll(keys);
        var result = Compare(a, b, _parsed[keyIndex]);
        if (result == 0)
        {
            keyIndex++;
            result = Sort(a, b);
        }
        keyIndex = 0;
        return result;
    }

    /// <summary>Compares two objects by one descriptor; 0 when either is null or the values do not compare.</summary>
    public static int Sort(object? a, object? b, string? p) => a is null || b is null ? 0 : Compare(a, b, Parse(p));

    private static int Compare(object? a, object? b, SortKey d)
    {
        if (a is null || b is null || d.Member.Length == 0) return 0;
        var type = a.GetType();
        if (ReferenceEquals(type, b.GetType()) && d.FastFor(type) is { } fast)
        {
            try
            {
                return fast(a, b);
            }
            catch (Exception)
            {
                // A throwing getter: the general path below reports it once and compares as equal.
            }
        }
        if (!TryRead(a, d, out var va) || !TryRead(b, d, out var vb)) return 0;
        switch (va)
        {
            case bool x when vb is bool y:
                return Sort(x ? 1 : 0, y ? 1 : 0, d.Descending);
            case int x when vb is int y:
                return Sort(x, y, d.Descending);
            case Enum x when vb is Enum y && x.GetType() == y.GetType():
                return Sort(Convert.ToInt64(x, CultureInfo.InvariantCulture), Convert.ToInt64(y, CultureInfo.InvariantCulture), d.Descending);
            case string x when vb is string y:
                return CompareText(x, y, d.Chinese);
            case long x when vb is long y:
                return Sort(x, y, d.Descending);
            default:
                return 0;
        }
    }

    public static int Sort(int a, int b, bool isDesc)
    {
        var r = a < b ? -1 : a > b ? 1 : 0;
        return isDesc ? -r : r;
    }

    public static int Sort(long a, long b, bool isDesc)
    {
        var r = a < b ? -1 : a > b ? 1 : 0;
        return isDesc ? -r : r;
    }

    /// <summary>Sorts the array in place, largest first.</summary>
    public static void HeapSort(int[]? arr)
    {
        if (arr is null || arr.Length < 2) return;
        var n = arr.Length;
        for (var i = n / 2 - 1; i >= 0; i--) SiftDown(arr, i, n);
        for (var last = n - 1; last >= 1; last--)
        {
            (arr[0], arr[last]) = (arr[last], arr[0]);
            SiftDown(arr, 0, last);
        }
    }

    private static void SiftDown(int[] arr, int i, int m)
    {
        while (2 * i + 1 < m)
        {
            var left = 2 * i + 1;
            var smallest = arr[left] < arr[i] ? left : i;
            var right = left + 1;
            if (right < m && arr[right] < arr[smallest]) smallest = right;
            if (smallest == i) return;
            (arr[i], arr[smallest]) = (arr[smallest], arr[i]);
            i = smallest;
        }
    }

    private static void Begin(string[] args)
    {
        sortKeys = args;
        keyIndex = 0;
        ParseAll(args);
    }

    private static void ParseAll(string[] keys)
    {
        var parsed = new SortKey[keys.Length];
        for (var i = 0; i < keys.Length; i++) parsed[i] = Parse(keys[i]);
        _parsed = parsed;
        _parsedFor = keys;
    }

    internal static int CompareText(string? x, string? y, bool chinese)
    {
        if (x is null || y is null) return 0;
        return Math.Sign(chinese ? CompareChinese(x, y) : string.CompareOrdinal(x, y));
    }

    // Markers are found anywhere but removed by cutting the first character, so "!" goes first and "#" second.
    private static SortKey Parse(string? p)
    {
        p ??= "";
        if (Descriptors.TryGetValue(p, out var d)) return d;
        var text = p;
        var descending = text.Contains('!');
        if (descending) text = text[1..];
        var chinese = text.Contains('#');
        if (chinese) text = text.Length > 0 ? text[1..] : text;
        string? container = null;
        var dot = text.IndexOf('.');
        if (dot >= 0)
        {
            container = text[..dot];
            text = text[(dot + 1)..];
        }
        d = new SortKey(p, text, container, descending, chinese);
        if (text.Length == 0) ReportOnce(p, $"SortUtil: the sort key \"{p}\" names no member; it compares as equal");
        Descriptors[p] = d;
        return d;
    }

    private static bool TryRead(object obj, SortKey d, out object? value)
    {
        value = obj;
        var type = obj.GetType();
        if (d.Container is { } containerName)
        {
            var field = ContainerField(type, containerName);
            if (field is not null)
            {
                value = Guard(() => field.GetValue(obj), type, containerName);
                if (value is null) return false;
                type = value.GetType();
            }
        }
        var getter = Getter(type, d.Member);
        if (getter is null)
        {
            ReportOnce(type.FullName + "|" + d.Member, $"SortUtil: {type.Name} has no field or property \"{d.Member}\"; it compares as equal");
            return false;
        }
        var from = value!;
        value = Guard(() => getter(from), type, d.Member);
        return true;
    }

    private static object? Guard(Func<object?> read, Type type, string member)
    {
        try
        {
            return read();
        }
        catch (Exception e)
        {
            ReportOnce(type.FullName + "|!" + member, $"SortUtil: reading {type.Name}.{member} failed ({(e.InnerException ?? e).Message}); it compares as equal");
            return null;
        }
    }

    private static FieldInfo? ContainerField(Type type, string name)
    {
        if (!Containers.TryGetValue((type, name), out var field))
        {
            field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
            Containers[(type, name)] = field;
        }
        return field;
    }

    // Fields first, then properties (public, statics included), compiled once per type and name.
    private static Func<object, object?>? Getter(Type type, string name)
    {
        if (Members.TryGetValue((type, name), out var getter)) return getter;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        MemberInfo? member = type.GetField(name, flags);
        if (member is null && type.GetProperty(name, flags) is { CanRead: true } prop && prop.GetIndexParameters().Length == 0
            && prop.GetMethod is { IsPublic: true })
            member = prop;
        getter = member is null ? null : Compile(type, member);
        Members[(type, name)] = getter;
        return getter;
    }

    private static Func<object, object?> Compile(Type type, MemberInfo member)
    {
        var obj = Expression.Parameter(typeof(object), "obj");
        var isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).GetMethod!.IsStatic;
        var target = isStatic ? null : Expression.Convert(obj, type);
        Expression read = member is FieldInfo field ? Expression.Field(target, field) : Expression.Property(target, (PropertyInfo)member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), obj).Compile();
    }

    private static int CompareChinese(string a, string b)
    {
        var compare = ChineseCompare();
        return compare is null ? string.CompareOrdinal(a, b) : compare.Compare(a, b, CompareOptions.IgnoreSymbols);
    }

    private static CompareInfo? ChineseCompare()
    {
        if (_chineseLooked) return _chinese;
        _chineseLooked = true;
        try
        {
            // Only the platform's own culture data will do: without ICU there is no Chinese collation.
            _chinese = CultureInfo.GetCultureInfo(CultureName, predefinedOnly: true).CompareInfo;
        }
        catch (CultureNotFoundException)
        {
            Debug.LogWarning($"SortUtil: the culture \"{CultureName}\" is not available (no ICU culture data); Chinese text is compared by code units");
        }
        return _chinese;
    }

    /// <summary>Looks the culture up again at the next "#" comparison (tests).</summary>
    internal static void ForgetCulture()
    {
        _chinese = null;
        _chineseLooked = false;
    }

    private static void ReportOnce(string key, string message)
    {
        if (Reported.Add(key)) Debug.LogWarning(message);
    }
}
