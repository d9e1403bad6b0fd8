namespace Moonshell.Pack.Demo;

/// <summary>Where the demo's release sources live in the repository.</summary>
public sealed class DemoSources
{
    public DemoSources(string repositoryRoot) => Root = Path.GetFullPath(repositoryRoot);

    public string Root { get; }

    /// <summary>Loose package files: settings.json, the start files, the loading background, built-in resources.</summary>
    public string PackageFiles => Path.Combine(Root, "demo", "package", "assets");

    /// <summary>The game's sound bank sources (bank.json and its clips): the pack tool builds them into the package as "game.bank".</summary>
    public string SoundBank => Path.Combine(Root, "demo", "audio", "game");

    /// <summary>Bundle sources of the package's resource version.</summary>
    public string Bundles => Path.Combine(Root, "demo", "bundles");

    /// <summary>The game font: it becomes the asset "gamefont" of the bundle "lib/ttffont/gamefont".</summary>
    public string GameFont => Path.Combine(Root, "demo", "fonts", "wqy-microhei.ttf");

    /// <summary>Bundle sources the server's newer version changes or adds (laid over <see cref="Bundles"/>).</summary>
    public string ServerBundles => Path.Combine(Root, "demo", "release", "server", "bundles");

    /// <summary>Scripts of the replacement script bundle.</summary>
    public string LuaMain => Path.Combine(Root, "demo", "release", "server", "luamain");

    /// <summary>The check list, with "{update_url}" where the update URL goes.</summary>
    public string CheckList => Path.Combine(Root, "demo", "release", "check.txt");

    public IEnumerable<string> Missing()
    {
        foreach (var dir in new[] { PackageFiles, SoundBank, Bundles, ServerBundles, LuaMain })
            if (!Directory.Exists(dir)) yield return dir;
        foreach (var file in new[] { GameFont, CheckList })
            if (!File.Exists(file)) yield return file;
    }

    /// <summary>The repository above <paramref name="start"/> (the folder holding Moonshell.slnx), or null.</summary>
    public static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Moonshell.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>The repository of the running tool (its build folder lies inside it), else of the current folder.</summary>
    public static string? FindRepositoryRoot() =>
        FindRepositoryRoot(AppContext.BaseDirectory) ?? FindRepositoryRoot(Directory.GetCurrentDirectory());
}
