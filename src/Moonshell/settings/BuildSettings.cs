using System.IO.Compression;
using System.Text.Json;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// The build settings of this package (update server, report endpoint, key tables, bridge class
/// names…), read once at start from "assets/settings.json" inside the package. Each subsystem
/// declares its own keys and their defaults next to the code that uses them.
/// </summary>
public static class BuildSettings
{
    public const string EntryName = "assets/settings.json";

    private static readonly object Gate = new();
    private static Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    /// <summary>Where the settings came from, for diagnostics ("defaults" when nothing was read).</summary>
    public static string Source { get; private set; } = "defaults";

    /// <summary>
    /// True when the package holds settings that could not be read. Whatever they said stays unknown,
    /// so the checks they may have asked for fail closed (every update list is refused) instead of
    /// falling back to the defaults of a development build.
    /// </summary>
    public static bool Unreadable { get; private set; }

    /// <summary>Reads the settings of the package at <paramref name="packagePath"/>; missing settings keep their defaults.</summary>
    public static bool LoadFromPackage(string packagePath)
    {
        try
        {
            if (!File.Exists(packagePath)) return false;
            using var zip = ZipFile.OpenRead(packagePath);
            var entry = zip.GetEntry(EntryName);
            if (entry is null) return false;
            using var reader = new StreamReader(entry.Open());
            return LoadJson(reader.ReadToEnd(), packagePath + "!/" + EntryName);
        }
        catch (Exception e)
        {
            MarkUnreadable(packagePath, e.Message);
            return false;
        }
    }

    /// <summary>Replaces the settings with a JSON object of key → value.</summary>
    public static bool LoadJson(string json, string source = "json")
    {
        try
        {
            // Read as a document rather than through the serializer: the settings are read before
            // anything else at start, and the serializer's reflection set-up costs tens of milliseconds there.
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonException(root.ValueKind == JsonValueKind.Null ? "the settings are null, not an object" : "the settings are a " + root.ValueKind + ", not an object");
            var parsed = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject()) parsed[property.Name] = property.Value.Clone();
            lock (Gate)
            {
                _values = parsed;
                Source = source;
                Unreadable = false;
            }
            return true;
        }
        catch (JsonException e)
        {
            MarkUnreadable(source, "not a JSON object: " + e.Message);
            return false;
        }
    }

    private static void MarkUnreadable(string source, string why)
    {
        lock (Gate)
        {
            _values = new(StringComparer.Ordinal);
            Source = "unreadable " + source;
            Unreadable = true;
        }
        Debug.LogError($"build settings of {source} cannot be read ({why}): update lists are refused until the package is repaired");
    }

    /// <summary>Back to built-in defaults only (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _values = new(StringComparer.Ordinal);
            Source = "defaults";
            Unreadable = false;
        }
    }

    public static void Set(string key, object? value)
    {
        lock (Gate) _values[key] = JsonSerializer.SerializeToElement(value);
    }

    /// <summary>True when the key is there but holds something other than text (an object, a list, null).</summary>
    public static bool IsPresentButNotText(string key)
    {
        lock (Gate)
            return _values.TryGetValue(key, out var v) && v.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False);
    }

    public static string GetString(string key, string defaultValue)
    {
        lock (Gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? defaultValue,
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
                _ => defaultValue,
            };
        }
    }

    public static int GetInt(string key, int defaultValue)
    {
        lock (Gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
            if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), out i)) return i;
            return defaultValue;
        }
    }

    public static bool GetBool(string key, bool defaultValue)
    {
        lock (Gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => defaultValue,
            };
        }
    }

    /// <summary>An array of numbers (key tables).</summary>
    public static int[]? GetIntArray(string key)
    {
        lock (Gate)
        {
            if (!_values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Array) return null;
            var result = new int[v.GetArrayLength()];
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out result[i++])) return null;
            }
            return result;
        }
    }
}
