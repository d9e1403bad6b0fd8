/*
 * Opens an unmasked script bundle as a zip archive, reads its JSON index and reports to the build
 * log whether it can serve as a source of scripts.
 */
using System.IO.Compression;
using System.Text.Json;
using Moonshell.Engine.Assets.Serialization;
using Moonshell.Pack.Bundles;

namespace Moonshell.Pack.Release;

/// <summary>Looks into a script bundle before it is masked: it must be a bundle, and only its text assets reach the scripts.</summary>
internal static class ScriptBundleCheck
{
    /// <summary>
    /// Reports only through the log and returns nothing, so callers must look for errors there. The
    /// data must still be unmasked, or it would not open as a zip.
    /// </summary>
    public static void Check(string name, byte[] data, BuildLog log)
    {
        try
        {
            // The stream is read-only, so the caller can go on to mask the same array.
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var entry = zip.GetEntry(BundleIndex.EntryName);
            if (entry is null)
            {
                log.Error($"script bundle '{name}': not a bundle (no {BundleIndex.EntryName})");
                return;
            }
            using var s = entry.Open();
            var index = JsonSerializer.Deserialize(s, BundleJsonContext.Default.BundleIndex);
            var other = index?.Assets.Where(a => a.Type is not (BundleAssetTypes.Text or BundleAssetTypes.Binary)).Select(a => a.Name).ToList();
            if (other is { Count: > 0 })
                log.Warning($"script bundle '{name}': {string.Join(", ", other)} are not text assets; the client takes only the text assets of a script bundle");
            if (index is { Assets.Count: 0 }) log.Warning($"script bundle '{name}' holds no scripts");
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException)
        {
            log.Error($"script bundle '{name}': not a readable bundle ({e.Message})");
        }
    }
}
