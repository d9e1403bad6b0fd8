using System.Globalization;
using System.Text.Json;
using Client;

namespace Moonshell.DevServer.Game;

/// <summary>
/// The protocol settings of a package's settings.json (the key table and the check modulus), read the
/// way the client reads them: a value of the wrong kind counts as absent, a wrong size or range is
/// reported and the default used (<see cref="ProtoSettings.FromValues"/>).
/// </summary>
public static class ProtoSettingsFile
{
    /// <summary>The settings in the JSON text; null when it is not a JSON object.</summary>
    public static ProtoSettings? Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            return ProtoSettings.FromValues(KeyTable(root), CheckModulus(root));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static int[]? KeyTable(JsonElement root)
    {
        if (!root.TryGetProperty(ProtoSettings.KeyTableKey, out var table) || table.ValueKind != JsonValueKind.Array) return null;
        var keys = new int[table.GetArrayLength()];
        var i = 0;
        foreach (var item in table.EnumerateArray())
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out keys[i++])) return null;
        return keys;
    }

    private static int? CheckModulus(JsonElement root)
    {
        if (!root.TryGetProperty(ProtoSettings.CheckModulusKey, out var value)) return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)) return number;
        if (value.ValueKind == JsonValueKind.String && int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out number)) return number;
        return null;
    }
}
