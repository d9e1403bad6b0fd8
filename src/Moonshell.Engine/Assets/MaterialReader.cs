/*
 * Turns the JSON of a material file into a Material. Read parses the text, gets a shader from
 * ReadShader, and fills the property tables section by section through ForEach. Null comes back
 * only for invalid JSON or a top level that is not an object; lesser problems are reported to the
 * context and the material is still returned, with a placeholder shader or without the value.
 * References that parse are added to the context before they are resolved, so they are listed even
 * when resolving fails.
 */
using System.Numerics;
using System.Text.Json;

namespace Moonshell.Engine.Assets;

/// <summary>
/// Reads a material file: {"shader": "UI/Gray", "renderQueue": 3000, "floats": {…}, "colors": {…},
/// "vectors": {…}, "textures": {"_MainTex": "asset" | "bundle.ab:asset" | null}, "offsets": {…},
/// "scales": {…}} (docs/bundle-format.md). The shader is looked up by name among the built-in
/// shaders and those of open bundles, or taken from an asset reference "bundle.ab:asset".
/// </summary>
public static class MaterialReader
{
    /// <summary>
    /// Serves only the unknown-key check, so a newly supported key must be added here too. "format"
    /// is accepted, but its value is not looked at.
    /// </summary>
    private static readonly HashSet<string> Keys = new(StringComparer.Ordinal)
        { "format", "shader", "renderQueue", "floats", "colors", "vectors", "textures", "offsets", "scales" };

    public static Material? Read(ReadOnlyMemory<byte> json, string name, AssetReadContext context)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, PrefabReader.JsonOptions);
        }
        catch (JsonException e)
        {
            context.Fatal($"not valid JSON ({e.Message})");
            return null;
        }
        // The elements passed around below are views into this document, so all reading has to
        // finish before it is disposed.
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
            {
                context.Fatal("a material must be a JSON object");
                return null;
            }
            foreach (var p in top.EnumerateObject())
                if (!Keys.Contains(p.Name)) context.Problem("", $"unknown key \"{p.Name}\" ignored");
            // A material has no objects with ids, so the reader gets an empty id table.
            var values = new SerializedValueReader(context, new Dictionary<string, EngineObject>());
            var shader = ReadShader(top, context);
            // The constructor takes the shader's name, which the initializer then replaces with
            // the asset's.
            var material = new Material(shader) { Name = name };
            if (top.TryGetProperty("renderQueue", out var queue))
            {
                // A number such as 3000.5 does not fit an Int32; it is reported, and the shader's
                // own queue stays in force.
                if (queue.TryGetInt32(out var q)) material.RenderQueue = q;
                else context.Problem("renderQueue", "must be a whole number");
            }
            ForEach(top, "floats", context, (key, v) =>
            {
                // A value that cannot be read leaves the property unset, so GetFloat later answers
                // 0; the sections below work the same way with their own defaults.
                if (values.TryRead(v, typeof(float), "floats." + key, 0, out var f)) material.SetFloat(key, (float)f!);
            });
            ForEach(top, "colors", context, (key, v) =>
            {
                if (values.TryRead(v, typeof(Color), "colors." + key, 0, out var c)) material.SetColor(key, (Color)c!);
            });
            ForEach(top, "vectors", context, (key, v) =>
            {
                if (values.TryRead(v, typeof(Vector4), "vectors." + key, 0, out var c)) material.SetVector(key, (Vector4)c!);
            });
            // Unlike the other sections this stores a null result too, so HasProperty is true even
            // for a texture that could not be resolved.
            ForEach(top, "textures", context, (key, v) => material.SetTexture(key, ReadTexture(v, "textures." + key, context)));
            ForEach(top, "offsets", context, (key, v) =>
            {
                if (values.TryRead(v, typeof(Vector2), "offsets." + key, 0, out var o)) material.SetTextureOffset(key, (Vector2)o!);
            });
            ForEach(top, "scales", context, (key, v) =>
            {
                if (!values.TryRead(v, typeof(Vector2), "scales." + key, 0, out var s)) return;
                // Material offers a scale setter for the main texture alone, so other names have
                // nowhere to go.
                if (key == Material.MainTexName) material.MainTextureScale = (Vector2)s!;
                else context.Problem("scales." + key, "only the main texture has a scale; ignored");
            });
            return material;
        }
    }

    /// <summary>
    /// Does not return null: when nothing suitable is found, a new shader carrying the requested
    /// name stands in. A colon decides the route, so "UI/Gray" is looked up by name and
    /// "ui.ab:Gray" is treated as an asset reference.
    /// </summary>
    private static Shader ReadShader(JsonElement top, AssetReadContext context)
    {
        if (!top.TryGetProperty("shader", out var s) || s.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(s.GetString()))
        {
            context.Problem("shader", "no shader named; \"UI/Default\" is used");
            return Shader.Find("UI/Default") ?? new Shader("UI/Default");
        }
        var text = s.GetString()!;
        if (text.Contains(':'))
        {
            if (!AssetReference.TryParse(text, out var reference, out var error))
            {
                context.Problem("shader", error!);
                return new Shader(text);
            }
            context.References.Add(reference);
            var resolved = context.Assets?.Resolve(reference, typeof(Shader), out error);
            if (resolved is Shader found) return found;
            // A null from the resolver without an error means the reference is valid but nothing
            // is handed out, so the placeholder is then used without a problem line.
            if (context.Assets is null || error is not null) context.Problem("shader", $"{error ?? "cannot be resolved here"}; a placeholder shader is used");
            return new Shader(reference.Asset);
        }
        var known = Shader.Find(text);
        // Find can still return a shader that has been destroyed; it is treated like an unknown
        // one.
        if (known is not null && !known.IsDestroyed) return known;
        // Unknown names keep the name: the backend may still know a program by it.
        context.Problem("shader", $"shader '{text}' is not known (not built in, and no open bundle defines it)");
        return new Shader(text);
    }

    private static Texture2D? ReadTexture(JsonElement v, string where, AssetReadContext context)
    {
        // An explicit null is a legitimate "no texture" and is not reported, unlike the other
        // failures below.
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String || !AssetReference.TryParse(v.GetString(), out var reference, out var error))
        {
            context.Problem(where, "a texture is given as \"asset\", \"bundle.ab:asset\" or null");
            return null;
        }
        context.References.Add(reference);
        if (context.Assets is null)
        {
            context.Problem(where, $"texture '{reference}' cannot be resolved here");
            return null;
        }
        var asset = context.Assets.Resolve(reference, typeof(Texture2D), out error);
        if (asset is Texture2D texture) return texture;
        // A null without an error passes silently, because the resolver uses it for valid
        // references it does not hand out; an asset of another kind is reported.
        if (error is not null || asset is not null) context.Problem(where, error ?? $"'{reference}' is not a texture");
        return null;
    }

    /// <summary>
    /// A missing section is fine and a section of the wrong kind is reported and skipped whole. If
    /// a name occurs twice, both entries are read in file order and the later readable value wins.
    /// </summary>
    private static void ForEach(JsonElement top, string member, AssetReadContext context, Action<string, JsonElement> read)
    {
        if (!top.TryGetProperty(member, out var table)) return;
        if (table.ValueKind != JsonValueKind.Object)
        {
            context.Problem(member, "must be an object of name → value");
            return;
        }
        foreach (var p in table.EnumerateObject()) read(p.Name, p.Value);
    }
}
