namespace Moonshell.Pack.Release;

/// <summary>Where a private key may live: never inside a repository, never inside a folder that gets published.</summary>
public static class KeyLocation
{
    /// <summary>The repository holding <paramref name="path"/> (a folder with ".git" or "Moonshell.slnx"), or null.</summary>
    public static string? RepositoryOf(string path)
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(path)) ?? Path.GetFullPath(path));
        for (; dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, ".git")) || File.Exists(Path.Combine(dir.FullName, ".git"))
                || File.Exists(Path.Combine(dir.FullName, "Moonshell.slnx")))
                return dir.FullName;
        }
        return null;
    }

    public static bool IsInside(string folder, string path)
    {
        var rel = Path.GetRelativePath(Path.GetFullPath(folder), Path.GetFullPath(path));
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
