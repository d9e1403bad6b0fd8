using System.IO.Compression;
using Moonshell.Engine;
using Moonshell.Pack.Demo;
using Moonshell.Pack.Release;

namespace Moonshell.Tools.Tests.Release;

/// <summary>
/// The demo built once for a test class: a plain package, the same package scrambled, and the signed
/// update server folder, all in a temporary folder; the signing key lives only in memory.
/// </summary>
public sealed class DemoRelease : IDisposable
{
    public const byte XorKey = 0x5A;

    public DemoRelease()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        Root = Directory.CreateTempSubdirectory("moonshell-demo-release-").FullName;
        Key = SigningKey.Generate();
        Sources = new DemoSources(RepoPaths.Root);
        Result = DemoBuilder.Build(new DemoBuildOptions(Path.Combine(Root, "plain"), Sources)
        {
            UpdateUrl = "http://127.0.0.1:9/stamped/{0}/",
            SigningKey = Key,
        });
        Assert.True(Result.Succeeded, string.Join("\n", Result.Log.Errors));
        Scrambled = DemoBuilder.Build(new DemoBuildOptions(Path.Combine(Root, "scrambled"), Sources)
        {
            UpdateUrl = "http://127.0.0.1:9/stamped/{0}/",
            SigningKey = Key,
            XorKey = XorKey,
        });
        Assert.True(Scrambled.Succeeded, string.Join("\n", Scrambled.Log.Errors));
    }

    public string Root { get; }

    public SigningKey Key { get; }

    public DemoSources Sources { get; }

    public DemoBuildResult Result { get; }

    public DemoBuildResult Scrambled { get; }

    public string ServerRoot => Result.ServerRoot;

    /// <summary>Every entry of a package archive by name.</summary>
    public static Dictionary<string, byte[]> Entries(string package)
    {
        using var zip = ZipFile.OpenRead(package);
        return zip.Entries.Where(e => !e.FullName.EndsWith('/')).ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }, StringComparer.Ordinal);
    }

    public void Dispose()
    {
        Key.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
