using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Moonshell.Pack.Release;

/// <summary>
/// The package's "settings.json" as the release verbs see it: one flat JSON object (values are
/// texts, numbers, booleans or lists, never nested objects), read the way the client reads it.
/// </summary>
public sealed class PackageSettings
{
    private readonly JsonObject _root;

    private PackageSettings(JsonObject root) => _root = root;

    public static PackageSettings Empty() => new(new JsonObject());

    /// <summary>The settings of a file, or null with the reason in <paramref name="error"/>.</summary>
    public static PackageSettings? Read(string path, out string? error)
    {
        error = null;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is not JsonObject obj)
            {
                error = $"{path}: settings must be one JSON object";
                return null;
            }
            foreach (var (key, value) in obj)
            {
                if (value is JsonObject)
                {
                    error = $"{path}: \"{key}\" is a nested object; settings are flat (key → text, number, boolean or list)";
                    return null;
                }
            }
            return new PackageSettings(obj);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
    }

    public string? GetString(string key) =>
        _root[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public void SetString(string key, string value) => _root[key] = value;

    /// <summary>
    /// A 32-bit setting read as the client reads it: a number or decimal text that fits a signed
    /// 32-bit integer; absent gives the default; anything else is an error (the client would
    /// silently fall back to the default, which the tool must not hide).
    /// </summary>
    public uint GetUInt32(string key, uint defaultValue, List<string> errors)
    {
        if (!_root.TryGetPropertyValue(key, out var node) || node is null) return defaultValue;
        if (node is JsonValue v)
        {
            if (v.TryGetValue<JsonElement>(out var e))
            {
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) return unchecked((uint)i);
                if (e.ValueKind == JsonValueKind.String && int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return unchecked((uint)i);
            }
            else if (v.TryGetValue<int>(out var i)) return unchecked((uint)i);
        }
        errors.Add($"settings \"{key}\" must be a whole number from {int.MinValue} to {int.MaxValue}");
        return defaultValue;
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(_root, new JsonSerializerOptions
    {
        WriteIndented = true,
        // Keep Chinese texts readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
