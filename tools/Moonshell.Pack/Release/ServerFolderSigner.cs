namespace Moonshell.Pack.Release;

/// <summary>Signs (again) every list of an update server folder, for instance after check.txt was edited by hand.</summary>
public static class ServerFolderSigner
{
    /// <summary>The files of a server folder that carry signatures, relative to it, in ordinal order.</summary>
    public static List<string> SignedFiles(string root)
    {
        var files = new List<string>();
        foreach (var name in new[] { ReleaseFiles.Version, ReleaseFiles.CheckList })
            if (File.Exists(Path.Combine(root, name))) files.Add(name);
        foreach (var f in Directory.GetFiles(root))
        {
            var name = Path.GetFileName(f);
            if (name.EndsWith(ReleaseFiles.ApkVersionSuffix, StringComparison.Ordinal) || name.EndsWith(ReleaseFiles.ApkUrlSuffix, StringComparison.Ordinal))
                files.Add(name);
        }
        foreach (var dir in Directory.GetDirectories(root))
        {
            var version = Path.GetFileName(dir);
            if (version.StartsWith('.')) continue;
            foreach (var list in new[] { ReleaseFiles.FileList, ReleaseFiles.BaseFileList, FileDigestList.FileName, Moonshell.PatchIndex.FileName })
                if (File.Exists(Path.Combine(dir, list))) files.Add(version + "/" + list);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    public static List<string> SignAll(string root, SigningKey key, TextWriter? progress = null)
    {
        // A version built before digest lists existed gets one now: a client with the public key
        // refuses every file of a version without it.
        foreach (var dir in Directory.GetDirectories(root))
        {
            if (Path.GetFileName(dir).StartsWith('.') || !File.Exists(Path.Combine(dir, ReleaseFiles.FileList))) continue;
            if (File.Exists(Path.Combine(dir, FileDigestList.FileName))) continue;
            var count = DigestLists.Write(dir);
            progress?.WriteLine($"wrote {Path.GetFileName(dir)}/{FileDigestList.FileName}: {count} file(s)");
        }
        var files = SignedFiles(root);
        foreach (var rel in files)
        {
            key.SignFile(Path.Combine(root, rel));
            progress?.WriteLine($"signed {rel}");
        }
        return files;
    }
}
