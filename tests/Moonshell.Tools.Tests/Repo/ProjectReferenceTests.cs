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
        // The shell runs its Lua environment on the binding of its own when the setting asks for it; the
        // binding's generator writes the VM functions of the shell's exposed classes at build time (an analyzer).
        ["Moonshell"] = new[] { "Moonshell.Engine", "Moonshell.Protocol", "Moonshell.Lua", "Moonshell.Lua.Generator" },
        // The client as it ships: no tool, no development server.
        ["Moonshell.App"] = new[] { "Moonshell.Engine", "Moonshell", "Moonshell.Backend.Raylib" },
        // The development launcher: the client with the demo build, live scripts and the development servers.
        ["Moonshell.DevRun"] = new[] { "Moonshell.App", "Moonshell.Engine", "Moonshell", "Moonshell.Pack", "Moonshell.DevServer" },
        ["Moonshell.Pack"] = new[] { "Moonshell.Engine", "Moonshell" },
        ["Moonshell.DevServer"] = new[] { "Moonshell.Protocol" },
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

    // What the client loads comes from its dependency list, which the build writes anew each time: a
    // tool reached through any reference, however deep, shows there and would ship with the client.
    [Fact]
    public void The_shipped_client_carries_no_tool_and_no_development_server()
    {
        var deps = Path.ChangeExtension(RepoPaths.AppDll, ".deps.json");
        Assert.True(File.Exists(deps), "the client is not built: " + deps);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(deps));
        var libraries = json.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToArray();
        Assert.Contains("Moonshell", libraries);
        Assert.Contains("Moonshell.Backend.Raylib", libraries);
        var tools = libraries.Where(l => l.StartsWith("moonshell-", StringComparison.Ordinal) || l is "Moonshell.Pack" or "Moonshell.DevServer" or "Moonshell.DevRun").ToArray();
        Assert.True(tools.Length == 0, "the client carries " + string.Join(", ", tools));

        // The development server's web framework would be a runtime every player's machine must have.
        using var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(RepoPaths.AppDll, ".runtimeconfig.json")));
        var options = config.RootElement.GetProperty("runtimeOptions");
        var frameworks = options.TryGetProperty("frameworks", out var list)
            ? list.EnumerateArray().Select(f => f.GetProperty("name").GetString()).ToArray()
            : new[] { options.GetProperty("framework").GetProperty("name").GetString() };
        Assert.Equal(new[] { "Microsoft.NETCore.App" }, frameworks);
    }
}
