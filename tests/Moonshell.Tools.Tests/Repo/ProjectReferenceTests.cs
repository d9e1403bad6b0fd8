using System.Xml.Linq;

namespace Moonshell.Tools.Tests.Repo;

/// <summary>
/// The projects of src/ and tools/ reference only the projects below them (docs/architecture.md):
/// a new reference, or a new project, has to be allowed here first.
/// </summary>
[Moonshell.Testing.ParallelSafe]
public class ProjectReferenceTests
{
    private static readonly Dictionary<string, string[]> Allowed = new(StringComparer.Ordinal)
    {
        ["Moonshell.Protocol"] = Array.Empty<string>(),
        ["Moonshell.Engine"] = Array.Empty<string>(),
        // The Lua binding and its build-time generator know nothing of the engine or the shell.
        ["Moonshell.Lua"] = Array.Empty<string>(),
        ["Moonshell.Lua.Generator"] = Array.Empty<string>(),
        ["Moonshell.Backend.Raylib"] = new[] { "Moonshell.Engine" },
        ["Moonshell"] = new[] { "Moonshell.Engine", "Moonshell.Protocol" },
        // The development wiring (demo build, embedded servers) still lives in the client executable.
        ["Moonshell.App"] = new[] { "Moonshell.Engine", "Moonshell", "Moonshell.Backend.Raylib", "Moonshell.DevServer", "Moonshell.Pack" },
        ["Moonshell.Pack"] = new[] { "Moonshell.Engine", "Moonshell" },
        // The shell only for the load generator, whose bots connect through the client's connection layer.
        ["Moonshell.DevServer"] = new[] { "Moonshell.Protocol", "Moonshell" },
        ["Moonshell.NetLab"] = new[] { "Moonshell.Engine", "Moonshell", "Moonshell.Pack", "Moonshell.DevServer" },
        ["Moonshell.Campaign"] = new[] { "Moonshell", "Moonshell.Pack", "Moonshell.DevServer" },
    };

    public static TheoryData<string> Projects()
    {
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "src", "tools" })
            foreach (var project in Directory.GetFiles(Path.Combine(RepoPaths.Root, folder), "*.csproj", SearchOption.AllDirectories))
                data.Add(Path.GetRelativePath(RepoPaths.Root, project));
        return data;
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_references_only_the_projects_it_may(string project)
    {
        var name = Path.GetFileNameWithoutExtension(project);
        Assert.True(Allowed.TryGetValue(name, out var allowed), name + " is not in the table of allowed references");
        var referenced = XDocument.Load(Path.Combine(RepoPaths.Root, project)).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value.Replace('\\', '/')))
            .ToArray();
        var forbidden = referenced.Except(allowed!).ToArray();
        Assert.True(forbidden.Length == 0, $"{name} must not reference {string.Join(", ", forbidden)}");
    }
}
