using System.Text.Json;
using System.Text.Json.Nodes;
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Pack.Bundles;

/// <summary>
/// Rewrites a checked prefab or scene for the bundle: type names become full names (so a later type
/// of the same short name cannot change what an old bundle means), comments and spacing go.
/// </summary>
public static class PrefabCanonicalizer
{
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    public static byte[] Rewrite(byte[] json)
    {
        var node = JsonNode.Parse(json, documentOptions: PrefabReader.JsonOptions);
        if (node is JsonObject top)
        {
            if (top["root"] is JsonObject root) Visit(root);
            if (top["roots"] is JsonArray roots) foreach (var r in roots) if (r is JsonObject o) Visit(o);
        }
        return JsonSerializer.SerializeToUtf8Bytes(node, Compact);
    }

    /// <summary>Compact JSON without comments (materials).</summary>
    public static byte[] Compress(byte[] json) =>
        JsonSerializer.SerializeToUtf8Bytes(JsonNode.Parse(json, documentOptions: PrefabReader.JsonOptions), Compact);

    private static void Visit(JsonObject obj)
    {
        if (obj["transform"] is JsonObject t) Canonical(t, typeof(Transform));
        if (obj["components"] is JsonArray components)
            foreach (var c in components) if (c is JsonObject co) Canonical(co, typeof(Component));
        if (obj["children"] is JsonArray children)
            foreach (var c in children) if (c is JsonObject child) Visit(child);
    }

    private static void Canonical(JsonObject o, Type baseType)
    {
        if (o["type"] is not JsonValue v || !v.TryGetValue<string>(out var name)) return;
        var type = ComponentTypes.Resolve(name, baseType, out _);
        if (type is not null) o["type"] = ComponentTypes.CanonicalName(type);
    }
}
