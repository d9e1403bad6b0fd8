using System.Text.Json;

namespace Moonshell.Pack.Bundles;

/// <summary>The JSON files people write beside their assets: bundle lists, meta files, shader files.</summary>
public static class SourceJson
{
    // Written by hand, so comments and a trailing comma are let through.
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The parsed file at <paramref name="path"/>; null, with an error line that starts with
    /// <paramref name="shownName"/>, when it cannot be read or is not JSON.
    /// </summary>
    public static JsonDocument? Read(string path, string shownName, BuildLog log)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(path), Lenient);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            log.Error($"{shownName}: {e.Message}");
            return null;
        }
    }
}
