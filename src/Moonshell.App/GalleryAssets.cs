/*
 * Finds the demo folder on disk and reads from it what the gallery draws with: a sprite atlas,
 * described by JSON beside its texture, and a font. The scene's builder calls FindDemoFolder first
 * and hands a found path to the two loaders. Both loaders turn the error types they list into a
 * log line and null, so the gallery can still be built with parts left out. Other exceptions reach
 * the caller.
 */
using System.Numerics;
using System.Text.Json;
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.App;

/// <summary>The files of the UI gallery (demo/ui-gallery and demo/fonts): atlas and font.</summary>
public static class GalleryAssets
{
    /// <summary>The demo folder: next to the executable (copied at build), else the nearest one above it.</summary>
    public static string? FindDemoFolder()
    {
        // Climbs until Parent is null at the root. A demo folder without the atlas JSON is passed
        // over: from /repo/bin/app the tries are /repo/bin/app/demo, /repo/bin/demo, then
        // /repo/demo.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "demo");
            if (File.Exists(Path.Combine(candidate, "ui-gallery", "gallery-atlas.json"))) return candidate;
        }
        return null;
    }

    /// <summary>The gallery's sprite atlas, or null (and a log line) when its files are missing or broken.</summary>
    public static SpriteAtlas? LoadAtlas(string demoFolder)
    {
        var folder = Path.Combine(demoFolder, "ui-gallery");
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "gallery-atlas.json")));
            var root = json.RootElement;
            var textureFile = root.GetProperty("texture").GetString() ?? "";
            // Path.Combine drops the folder when its second part is rooted, and ".." climbs out of
            // it, so both are refused. The test is on plain text, so a..b.png is refused too.
            if (textureFile.Contains("..") || Path.IsPathRooted(textureFile))
            {
                Debug.LogError($"gallery atlas: texture '{textureFile}' must be a file in {folder}");
                return null;
            }
            var texture = Texture2D.FromImageBytes(File.ReadAllBytes(Path.Combine(folder, textureFile)), "gallery-atlas");
            if (texture is null) return null;
            texture.FilterMode = FilterMode.Point;
            var atlas = new SpriteAtlas("gallery");
            foreach (var s in root.GetProperty("sprites").EnumerateArray())
            {
                // A border without exactly four numbers becomes zero, but a missing border
                // property throws and costs the whole atlas.
                var b = s.GetProperty("border").EnumerateArray().Select(e => e.GetSingle()).ToArray();
                var rect = new Rect(s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle(), s.GetProperty("w").GetSingle(), s.GetProperty("h").GetSingle());
                var border = b.Length == 4 ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
                atlas.Add(new Sprite(texture, rect, new Vector2(0.5f, 0.5f), 100, border) { Name = s.GetProperty("name").GetString() ?? "" });
            }
            return atlas;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            Debug.LogError($"gallery atlas could not be read from {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>The gallery font (Latin and Chinese), or null when it is missing.</summary>
    public static Font? LoadFont(string demoFolder)
    {
        var path = Path.Combine(demoFolder, "fonts", "wqy-microhei.ttf");
        try
        {
            return new Font("wqy-microhei", File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"gallery font could not be read from {path}: {e.Message}");
            return null;
        }
    }
}
