using System.Security.Cryptography;
using System.Text;

namespace Moonshell.Pack.Release;

/// <summary>
/// Writes a version folder's SHA-256 list (<see cref="FileDigestList"/>): every file a client may
/// download from it, that is everything but the lists and signatures themselves.
/// </summary>
public static class DigestLists
{
    /// <summary>Writes (or writes again) <c>sha256list.txt</c> of the folder; the number of files listed.</summary>
    public static int Write(string versionDir)
    {
        var digests = new List<KeyValuePair<string, string>>();
        foreach (var file in Directory.GetFiles(versionDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(versionDir, file).Replace(Path.DirectorySeparatorChar, '/');
            if (IsListOrSignature(rel)) continue;
            using var stream = File.OpenRead(file);
            digests.Add(new(rel, Convert.ToHexStringLower(SHA256.HashData(stream))));
        }
        AtomicFile.Write(Path.Combine(versionDir, FileDigestList.FileName), new UTF8Encoding(false).GetBytes(FileDigestList.Format(digests)));
        return digests.Count;
    }

    private static bool IsListOrSignature(string rel) =>
        rel is ReleaseFiles.FileList or ReleaseFiles.BaseFileList or FileDigestList.FileName
        || rel.EndsWith(ListSignature.Extension, StringComparison.Ordinal);
}
