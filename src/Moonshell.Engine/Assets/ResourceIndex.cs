/*
 * Keeps, for each archive, two tables from a resource path without extension to the package
 * entries that share it, one case-sensitive and one not. Of hands out the index tied to an
 * archive, and Find asks the exact table before the folded one. Entries are added in ordinal
 * order, which is why the lists come out sorted.
 */
using System.Runtime.CompilerServices;
using Moonshell.Engine.Assets.Zip;

namespace Moonshell.Engine.Assets;

/// <summary>The package's files under "assets/resources/", by path without extension.</summary>
internal sealed class ResourceIndex
{
    private static readonly ConditionalWeakTable<ZipArchiveReader, ResourceIndex> Table = new();

    private readonly Dictionary<string, List<string>> _exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _folded = new(StringComparer.OrdinalIgnoreCase);

    private ResourceIndex(ZipArchiveReader archive)
    {
        foreach (var name in archive.EntryNames.Where(n => n.StartsWith(Resources.PackageFolder, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var relative = name[Resources.PackageFolder.Length..];
            var slash = relative.LastIndexOf('/');
            var dot = relative.LastIndexOf('.');
            // The dot counts only after the file name's first character: "ui/Alert.prefab" gives
            // "ui/Alert", while "ui/.hidden" and "v1.2/readme" stay whole.
            var key = dot > slash + 1 ? relative[..dot] : relative;
            Add(_exact, key, name);
            Add(_folded, key, name);
        }
    }

    public static ResourceIndex Of(ZipArchiveReader archive) => Table.GetValue(archive, static a => new ResourceIndex(a));

    /// <summary>Entry names for a resource path, sorted; exact case first, else ignoring case.</summary>
    public IReadOnlyList<string> Find(string path) =>
        _exact.TryGetValue(path, out var list) ? list : _folded.TryGetValue(path, out list) ? list : Array.Empty<string>();

    private static void Add(Dictionary<string, List<string>> map, string key, string entry)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<string>(1);
        list.Add(entry);
    }
}
