namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>A copy of the repository's demo sources in a temporary folder, for tests that edit the scripts.</summary>
public sealed class ScratchDemo : IDisposable
{
    public ScratchDemo()
    {
        Root = Directory.CreateTempSubdirectory("moonshell-scratch-demo-").FullName;
        Copy(Path.Combine(RepoFiles.Root, "demo"), Path.Combine(Root, "demo"));
    }

    /// <summary>The folder holding demo/ (what the release tool and the client take as the demo's root).</summary>
    public string Root { get; }

    /// <summary>The entry script of the package's scripts.</summary>
    public string LuaStart => Path.Combine(Root, "demo", "bundles", "lua", "lua_main", "LuaStart.lua");

    /// <summary>Replaces a text in a script that must hold it once; the 1-based line of the replacement.</summary>
    public int Edit(string file, string text, string replacement)
    {
        var source = File.ReadAllText(file);
        var at = source.IndexOf(text, StringComparison.Ordinal);
        Assert.True(at >= 0 && source.IndexOf(text, at + 1, StringComparison.Ordinal) < 0, $"'{text}' once in {file}");
        File.WriteAllText(file, source[..at] + replacement + source[(at + text.Length)..]);
        return source[..at].Count(c => c == '\n') + 1;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
