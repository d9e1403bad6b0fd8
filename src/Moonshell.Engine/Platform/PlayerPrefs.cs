/*
 * Keeps settings in one dictionary of JSON elements that is loaded on first use and written out
 * whole after a change. The public methods take Gate and go through Values, which loads or reuses
 * the dictionary; changes end in Save. Values and Save take no lock themselves and rely on the
 * caller holding it. Errors while reading or writing the file are logged, not thrown, so a change
 * that could not be saved lives only in memory.
 */
using System.Text.Json;

namespace Moonshell.Engine;

/// <summary>Small persisted settings, saved to "prefs.json" in the data folder on every change.</summary>
public static class PlayerPrefs
{
    private static readonly object Gate = new();
    private static Dictionary<string, JsonElement>? _values;
    private static string? _loadedFrom;

    private static string FilePath => Path.Combine(Application.PersistentDataPath, "prefs.json");

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            // A number that is not a whole 32-bit value, such as 2.5 or 3000000000, gives the
            // default.
            return Values().TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            return Values().TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : defaultValue;
        }
    }

    /// <summary>
    /// NaN and infinity have no JSON number form, so they throw here before anything is stored.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            // A stored null has kind Null and reads as the default, though HasKey is true for it.
            return Values().TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? defaultValue : defaultValue;
        }
    }

    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static bool HasKey(string key)
    {
        lock (Gate) return Values().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values().Remove(key)) Save();
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values().Clear();
            Save();
        }
    }

    /// <summary>Forgets the cached copy, so the next read loads the file again (after the data folder changed).</summary>
    public static void Reload()
    {
        lock (Gate) _values = null;
    }

    private static void Set(string key, JsonElement value)
    {
        lock (Gate)
        {
            Values()[key] = value;
            Save();
        }
    }

    private static Dictionary<string, JsonElement> Values()
    {
        // A changed data folder also forces a load, since the path no longer matches.
        if (_values is not null && _loadedFrom == FilePath) return _values;
        _loadedFrom = FilePath;
        // Set before reading, so a failed load leaves an empty dictionary and is not retried on
        // each access.
        _values = new Dictionary<string, JsonElement>();
        try
        {
            if (File.Exists(FilePath))
                _values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(FilePath)) ?? new();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"player preferences in {FilePath} are unreadable and start empty: {e.Message}");
        }
        return _values;
    }

    private static void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var tmp = FilePath + ".tmp";
            // Written beside the target and then moved over it, so a failed write leaves the last
            // saved file in place.
            File.WriteAllText(tmp, JsonSerializer.Serialize(_values));
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"could not save player preferences: {e.Message}");
        }
    }
}
