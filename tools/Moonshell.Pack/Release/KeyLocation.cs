namespace Moonshell.Pack.Release;

/// <summary>
/// Where a private key may live: never inside a repository, never inside a folder that gets published.
/// Paths are compared after every symbolic link in them is followed, so a link to the published
/// folder (or from it) does not hide that the key lies inside.
/// </summary>
public static class KeyLocation
{
    /// <summary>The repository holding <paramref name="path"/> (a folder with ".git", ".hg" or "Moonshell.slnx"), or null.</summary>
    public static string? RepositoryOf(string path)
    {
        var real = RealPath(path);
        var dir = new DirectoryInfo(Path.GetDirectoryName(real) ?? real);
        for (; dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, ".git")) || File.Exists(Path.Combine(dir.FullName, ".git"))
                || Directory.Exists(Path.Combine(dir.FullName, ".hg"))
                || File.Exists(Path.Combine(dir.FullName, "Moonshell.slnx")))
                return dir.FullName;
        }
        return null;
    }

    /// <summary>
    /// The absolute path with every symbolic link along it followed (as far as the path exists; the
    /// rest is kept as written).
    /// </summary>
    public static string RealPath(string path) => RealPath(Path.GetFullPath(path), 0);

    private static string RealPath(string full, int depth)
    {
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (part.Length == 0) continue;
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            // A link loop resolves no further: the path is kept as it is from there.
            if (info.Exists && info.LinkTarget is { } target && depth < 40)
                next = RealPath(Path.GetFullPath(target, current), depth + 1);
            current = next;
        }
        return current;
    }

    public static bool IsInside(string folder, string path)
    {
        var rel = Path.GetRelativePath(RealPath(folder), RealPath(path));
        return rel == "." || (rel != ".." && !rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(rel));
    }

    /// <summary>Null when a new private key may be written to <paramref name="fullPath"/>, else why not.</summary>
    public static string? WhyNotForPrivateKey(string fullPath)
    {
        var repo = RepositoryOf(fullPath);
        if (repo is not null)
            return $"{fullPath} lies inside the repository {repo}; keep the private key outside every repository (for example under ~/.config/moonshell/)";
        if (File.Exists(fullPath)) return $"{fullPath} exists already; a key is never overwritten (move the old one away first)";
        if (Directory.Exists(fullPath)) return $"{fullPath} is a folder";
        return null;
    }

    /// <summary>Null when a key at <paramref name="keyPath"/> may sign files published from <paramref name="outputFolder"/>, else why not.</summary>
    public static string? WhyNotForSigning(string keyPath, string outputFolder)
    {
        if (IsInside(outputFolder, keyPath))
            return $"the private key {keyPath} lies inside the folder {outputFolder} that is published; move it out";
        var repo = RepositoryOf(keyPath);
        if (repo is not null) return $"the private key {keyPath} lies inside the repository {repo}; move it out of every repository";
        return null;
    }
}
