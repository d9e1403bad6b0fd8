using System.Security.Cryptography;
using System.Text;

namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>
/// An update-server folder as the release tool lays it out, servable by any static web server:
/// "version.txt", "check.txt", "&lt;version&gt;/filelist.txt", "&lt;version&gt;/basefilelist.txt",
/// the files of each version, and the SDK-name package offer files.
/// </summary>
public sealed class UpdateServerFolder
{
    public UpdateServerFolder(string root)
    {
        Root = root;
        Directory.CreateDirectory(root);
    }

    public string Root { get; }

    public UpdateServerFolder Text(string relative, string text) => Bytes(relative, Encoding.UTF8.GetBytes(text));

    public UpdateServerFolder Bytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public UpdateServerFolder Delete(string relative)
    {
        File.Delete(Path.Combine(Root, relative));
        return this;
    }

    public UpdateServerFolder ServerVersion(string version) => Text("version.txt", version + "\n");

    public UpdateServerFolder CheckList(string text) => Text("check.txt", text);

    /// <summary>
    /// A resource version: every file under "&lt;version&gt;/", listed in its file list; the base list
    /// names <paramref name="baseFiles"/> (all files when null).
    /// </summary>
    public UpdateServerFolder AddVersion(string version, IReadOnlyDictionary<string, byte[]> files, IEnumerable<string>? baseFiles = null)
    {
        var sorted = new SortedDictionary<string, byte[]>(files.ToDictionary(kv => kv.Key, kv => kv.Value), StringComparer.Ordinal);
        foreach (var (path, bytes) in sorted) Bytes(version + "/" + path, bytes);
        Text(version + "/filelist.txt", FileLists.Format(sorted));
        var names = baseFiles?.ToHashSet(StringComparer.Ordinal);
        Text(version + "/basefilelist.txt", FileLists.Format(sorted.Where(kv => names is null || names.Contains(kv.Key))));
        return this;
    }

    public UpdateServerFolder PackageOffer(string sdkName, string packVersion, string url) =>
        Text(sdkName + "_apkversion.txt", packVersion + "\n").Text(sdkName + "_apkurl.txt", url + "\n");

    /// <summary>
    /// Writes each version's digest list over the files it holds now (as the release tool's "sign"
    /// does), then a ".sig" beside every list, version and offer file of the folder.
    /// </summary>
    public UpdateServerFolder SignAll(ECDsa key)
    {
        foreach (var dir in Directory.GetDirectories(Root))
            if (File.Exists(Path.Combine(dir, "filelist.txt"))) Moonshell.Pack.Release.DigestLists.Write(dir);
        foreach (var file in Directory.GetFiles(Root, "*.txt", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            var signed = name is "check.txt" or "version.txt" or "filelist.txt" or "basefilelist.txt" or FileDigestList.FileName or PatchIndex.FileName
                         || name.EndsWith("_apkversion.txt", StringComparison.Ordinal) || name.EndsWith("_apkurl.txt", StringComparison.Ordinal);
            if (signed) File.WriteAllText(file + ListSignature.Extension, ListSignature.Sign(File.ReadAllBytes(file), key));
        }
        return this;
    }
}
