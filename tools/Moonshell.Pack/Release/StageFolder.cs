namespace Moonshell.Pack.Release;

/// <summary>A temporary folder a release is put together in; deleted when disposed.</summary>
internal sealed class StageFolder : IDisposable
{
    public StageFolder(string? near = null)
    {
        // Beside the output when possible, so the final move stays on one file system.
        if (near is not null)
        {
            Directory.CreateDirectory(near);
            Path = System.IO.Path.Combine(near, ".stage-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(Path);
        }
        else Path = Directory.CreateTempSubdirectory("moonshell-release-").FullName;
    }

    public string Path { get; }

    /// <summary>Every file below the stage, relative and "/"-separated, hidden ones left out, ordinal order.</summary>
    public List<string> Files(string? below = null)
    {
        var root = below is null ? Path : System.IO.Path.Combine(Path, below);
        if (!Directory.Exists(root)) return new List<string>();
        return Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(Path, f).Replace('\\', '/'))
            .Where(r => !r.Split('/').Any(p => p.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    public string Full(string relative) => System.IO.Path.Combine(Path, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));

    /// <summary>Copies a folder's files (hidden ones left out) into the stage; returns their relative paths.</summary>
    public List<string> CopyFrom(string folder, Func<string, bool>? take = null)
    {
        var root = System.IO.Path.GetFullPath(folder);
        var copied = new List<string>();
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.Split('/').Any(p => p.StartsWith('.'))) continue;
            if (take is not null && !take(rel)) continue;
            var to = Full(rel);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
            copied.Add(rel);
        }
        return copied;
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
