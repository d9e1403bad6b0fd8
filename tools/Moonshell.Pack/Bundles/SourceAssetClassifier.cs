/*
 * Turns one source file into the index entry it will have in a bundle. Classify takes the first
 * type from the file extension, then lets an optional meta file refine the entry through the
 * reader for that type. The readers write straight into the same BundleAssetInfo and return
 * whether the meta was acceptable. They log a problem and usually read on, so one run can show
 * several mistakes. After a false result the partly filled entry is dropped and the caller gets
 * null.
 */
using System.Text.Json;
using Moonshell.Engine.Assets.Serialization;

namespace Moonshell.Pack.Bundles;

/// <summary>
/// What a source file becomes, from its extension and its optional ".meta" file: images are
/// textures unless the meta makes them a sprite or an atlas; unknown extensions are text.
/// </summary>
public static class SourceAssetClassifier
{
    /// <summary>
    /// The comparer ignores case, so "Hero.PNG" is a texture like "hero.png". Sprite and atlas are
    /// absent because an extension alone cannot tell them from a texture; the meta file decides
    /// that.
    /// </summary>
    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".prefab"] = BundleAssetTypes.Prefab,
        [".scene"] = BundleAssetTypes.Scene,
        [".mat"] = BundleAssetTypes.Material,
        [".shader"] = BundleAssetTypes.Shader,
        [".png"] = BundleAssetTypes.Texture,
        [".jpg"] = BundleAssetTypes.Texture,
        [".jpeg"] = BundleAssetTypes.Texture,
        [".bmp"] = BundleAssetTypes.Texture,
        [".tga"] = BundleAssetTypes.Texture,
        [".ttf"] = BundleAssetTypes.Font,
        [".otf"] = BundleAssetTypes.Font,
        [".wav"] = BundleAssetTypes.Audio,
        [".ogg"] = BundleAssetTypes.Audio,
        [".mp3"] = BundleAssetTypes.Audio,
        [".bytes"] = BundleAssetTypes.Binary,
        [".bin"] = BundleAssetTypes.Binary,
        [".dat"] = BundleAssetTypes.Binary,
    };

    /// <summary>
    /// Compared with exact case: "Filter" is reported as unknown instead of being silently ignored.
    /// A key newly read in ReadImageMeta must be added here too, or it is rejected.
    /// </summary>
    private static readonly HashSet<string> ImageMetaKeys = new(StringComparer.Ordinal)
        { "type", "filter", "wrap", "rect", "pivot", "pixelsPerUnit", "border", "sprites" };

    /// <summary>
    /// Keys of one element of the "sprites" list. "filter", "wrap" and "type" are missing here
    /// because they are set for the whole image.
    /// </summary>
    private static readonly HashSet<string> SpriteKeys = new(StringComparer.Ordinal)
        { "name", "rect", "pivot", "border", "pixelsPerUnit" };

    /// <summary>The index entry for a file; null (with errors logged) when its meta file is unusable.</summary>
    public static BundleAssetInfo? Classify(string fullPath, string relativePath, string? metaPath, BuildLog log)
    {
        var ext = Path.GetExtension(fullPath);
        // Only the last extension is cut off: "notes.v2.md" is named "notes.v2" and, as ".md" is
        // not in the table, becomes text. A file without an extension also falls back to text.
        var info = new BundleAssetInfo
        {
            Name = Path.GetFileNameWithoutExtension(fullPath),
            Type = ByExtension.GetValueOrDefault(ext, BundleAssetTypes.Text),
            Path = relativePath,
        };
        // Stored without the dot and in lower case, so "Theme.OGG" gives "ogg".
        if (info.Type == BundleAssetTypes.Audio) info.AudioFormat = ext.TrimStart('.').ToLowerInvariant();
        // A file called just ".png" has an extension but an empty name, so it is refused here.
        if (info.Name.Length == 0 || info.Name.Contains('#') || info.Name.Contains(':'))
        {
            log.Error($"{relativePath}: the file name gives no usable asset name ('#' and ':' are not allowed)");
            return null;
        }
        if (metaPath is null) return info;
        var metaName = relativePath + ".meta";
        var doc = SourceJson.Read(metaPath, metaName, log);
        if (doc is null) return null;
        // The readers copy strings and numbers out of the document, so the entry stays valid after
        // the document is disposed.
        using (doc)
        {
            var meta = doc.RootElement;
            if (meta.ValueKind != JsonValueKind.Object)
            {
                log.Error($"{metaName}: must be a JSON object");
                return null;
            }
            // Chosen by the type from the extension, before the meta can change it. An image is
            // therefore still a texture here, even when its meta says "sprite" or "atlas".
            var ok = info.Type switch
            {
                BundleAssetTypes.Texture => ReadImageMeta(meta, info, metaName, log),
                BundleAssetTypes.Text or BundleAssetTypes.Binary => ReadTextMeta(meta, info, metaName, log),
                _ => NoMeta(info, metaName, log),
            };
            return ok ? info : null;
        }
    }

    /// <summary>
    /// Fails even for an empty object: for these types the mere presence of a meta file is an
    /// error.
    /// </summary>
    private static bool NoMeta(BundleAssetInfo info, string metaName, BuildLog log)
    {
        log.Error($"{metaName}: a {info.Type} takes no .meta file");
        return false;
    }

    /// <summary>
    /// Lets the meta switch a file between text and binary, in either direction. An empty object
    /// passes and leaves the type from the extension.
    /// </summary>
    private static bool ReadTextMeta(JsonElement meta, BundleAssetInfo info, string metaName, BuildLog log)
    {
        var ok = true;
        foreach (var p in meta.EnumerateObject())
        {
            // The value kind is tested first because GetString throws on a number, object or list.
            if (p.Name == "type" && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is BundleAssetTypes.Text or BundleAssetTypes.Binary)
                info.Type = p.Value.GetString()!;
            else
            {
                log.Error($"{metaName}: \"{p.Name}\" is not understood here (a text file's meta may only say \"type\": \"text\" or \"binary\")");
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>
    /// Fills the entry from an image's meta. The type is settled first, since the later checks of
    /// "rect", "pivot", "border" and "sprites" depend on it.
    /// </summary>
    private static bool ReadImageMeta(JsonElement meta, BundleAssetInfo info, string metaName, BuildLog log)
    {
        var ok = true;
        // A separate pass over the keys, because the lookups below would never notice a misspelt
        // one.
        foreach (var p in meta.EnumerateObject())
        {
            if (!ImageMetaKeys.Contains(p.Name))
            {
                log.Error($"{metaName}: unknown key \"{p.Name}\"");
                ok = false;
            }
        }
        if (meta.TryGetProperty("type", out var type))
        {
            // A value that is not a string becomes null, which matches none of the allowed words
            // and so ends in the same error as a wrong word.
            var t = type.ValueKind == JsonValueKind.String ? type.GetString() : null;
            if (t is BundleAssetTypes.Texture or BundleAssetTypes.Sprite or BundleAssetTypes.Atlas) info.Type = t;
            else
            {
                log.Error($"{metaName}: \"type\" must be \"texture\", \"sprite\" or \"atlas\"");
                ok = false;
            }
        }
        if (meta.TryGetProperty("filter", out var filter))
        {
            var f = filter.ValueKind == JsonValueKind.String ? filter.GetString() : null;
            if (f is "point" or "bilinear") info.Filter = f;
            else
            {
                log.Error($"{metaName}: \"filter\" must be \"point\" or \"bilinear\"");
                ok = false;
            }
        }
        if (meta.TryGetProperty("wrap", out var wrap))
        {
            var w = wrap.ValueKind == JsonValueKind.String ? wrap.GetString() : null;
            if (w is "clamp" or "repeat") info.Wrap = w;
            else
            {
                log.Error($"{metaName}: \"wrap\" must be \"clamp\" or \"repeat\"");
                ok = false;
            }
        }
        // "&=" does not short-circuit, so the remaining values are still read and checked after
        // one has failed.
        ok &= ReadFloats(meta, "rect", 4, metaName, log, out var rect);
        ok &= ReadFloats(meta, "pivot", 2, metaName, log, out var pivot);
        ok &= ReadFloats(meta, "border", 4, metaName, log, out var border);
        ok &= ReadPositive(meta, "pixelsPerUnit", metaName, log, out var ppu);
        // Kept for textures and atlases as well as sprites; null when the meta does not give it.
        info.PixelsPerUnit = ppu;
        if (info.Type == BundleAssetTypes.Sprite)
        {
            info.Rect = rect;
            info.Pivot = pivot;
            info.Border = border;
        }
        else if (rect is not null || pivot is not null || border is not null)
        {
            log.Error($"{metaName}: \"rect\", \"pivot\" and \"border\" belong to a sprite (set \"type\": \"sprite\")");
            ok = false;
        }
        if (meta.TryGetProperty("sprites", out var sprites))
        {
            // With the wrong type or a value that is not a list there is nothing sensible to walk
            // through, so this is the one error that ends the method at once.
            if (info.Type != BundleAssetTypes.Atlas || sprites.ValueKind != JsonValueKind.Array)
            {
                log.Error($"{metaName}: \"sprites\" is a list and belongs to an atlas (set \"type\": \"atlas\")");
                return false;
            }
            info.Sprites = new List<AtlasSpriteInfo>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            var i = 0;
            foreach (var s in sprites.EnumerateArray())
            {
                // The index counts from 0 and moves on before any check, so messages keep the
                // element's true position even after elements that were skipped.
                var where = $"{metaName}: sprites[{i++}]";
                if (s.ValueKind != JsonValueKind.Object)
                {
                    log.Error($"{where} must be an object");
                    ok = false;
                    continue;
                }
                foreach (var p in s.EnumerateObject())
                {
                    if (SpriteKeys.Contains(p.Name)) continue;
                    log.Error($"{where}: unknown key \"{p.Name}\"");
                    ok = false;
                }
                // Unlike "pivot" or "border", a missing name is an error, since it is how a
                // reference picks the sprite within the atlas.
                var name = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                if (string.IsNullOrEmpty(name) || name.Contains('#') || name.Contains(':'))
                {
                    log.Error($"{where} needs a \"name\" (without '#' or ':')");
                    ok = false;
                    continue;
                }
                // The names are compared with exact case, so "Coin" and "coin" may stand side by
                // side. After a duplicate the element is still read, to report its other mistakes
                // too.
                if (!names.Add(name))
                {
                    log.Error($"{where}: sprite name '{name}' is used twice");
                    ok = false;
                }
                ok &= ReadFloats(s, "rect", 4, where, log, out var srect);
                ok &= ReadFloats(s, "pivot", 2, where, log, out var spivot);
                ok &= ReadFloats(s, "border", 4, where, log, out var sborder);
                ok &= ReadPositive(s, "pixelsPerUnit", where, log, out var sppu);
                // Also reached when "rect" was present but malformed, in which case ReadFloats has
                // already logged its own line.
                if (srect is null)
                {
                    log.Error($"{where} ('{name}') needs a \"rect\": [x, y, width, height]");
                    ok = false;
                    continue;
                }
                info.Sprites.Add(new AtlasSpriteInfo { Name = name, Rect = srect, Pivot = spivot, Border = sborder, PixelsPerUnit = sppu });
            }
        }
        else if (info.Type == BundleAssetTypes.Atlas)
        {
            log.Error($"{metaName}: an atlas needs \"sprites\"");
            ok = false;
        }
        return ok;
    }

    /// <summary>
    /// Reads an optional list of exactly count numbers. A missing key succeeds with null, while a
    /// malformed one logs and returns false, also with null; callers need the return value to tell
    /// the two apart.
    /// </summary>
    private static bool ReadFloats(JsonElement e, string key, int count, string where, BuildLog log, out float[]? values)
    {
        values = null;
        if (!e.TryGetProperty(key, out var v)) return true;
        // The kind must be tested before the length, because GetArrayLength throws on anything but
        // an array. For "pivot" (count 2), [0.5, 0.5] passes, while [0.5] and [0.5, "0"] fail.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            log.Error($"{where}: \"{key}\" must be a list of {count} numbers");
            return false;
        }
        values = v.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        return true;
    }

    /// <summary>
    /// Same contract as ReadFloats for a single number: missing is fine and gives null; zero, a
    /// negative number or another kind of value is an error.
    /// </summary>
    private static bool ReadPositive(JsonElement e, string key, string where, BuildLog log, out float? value)
    {
        value = null;
        if (!e.TryGetProperty(key, out var v)) return true;
        if (v.ValueKind != JsonValueKind.Number || v.GetDouble() <= 0)
        {
            log.Error($"{where}: \"{key}\" must be a number above 0");
            return false;
        }
        value = (float)v.GetDouble();
        return true;
    }
}
