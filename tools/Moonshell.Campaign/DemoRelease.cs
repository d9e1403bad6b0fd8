/*
 * Builds a signed demo package and its server folder under a randomly named folder, and serves
 * that folder over HTTP. Create is the way in; a caller may then change the release with AddFiles
 * or SetPackageSettings before it starts a client with ClientArgs. The signing key is kept as long
 * as the object lives, because added files mean that the server folder has to be signed again.
 * Dispose stops the server and removes the folder.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Update;
using Moonshell.Pack.Demo;
using Moonshell.Pack.Release;

namespace Moonshell.Campaign;

/// <summary>
/// The demo release, signed, served over loopback by the fault-injecting update server: a fresh
/// package and server folder per attack, so no attack sees another's leftovers.
/// </summary>
public sealed class DemoRelease : IDisposable
{
    private DemoRelease(string root, SigningKey key, DevHttpServer http, UpdateFilesEndpoint updates, DemoBuildResult build)
    {
        Root = root;
        Key = key;
        Http = http;
        Updates = updates;
        Build = build;
    }

    public string Root { get; }
    public SigningKey Key { get; }
    public DevHttpServer Http { get; }
    public UpdateFilesEndpoint Updates { get; }
    public DemoBuildResult Build { get; }
    public string ServerRoot => Build.ServerRoot;
    public string DataDir => Path.Combine(Root, "data");
    public string OutDir => Path.Combine(DataDir, "out");
    public string TmpDir => Path.Combine(DataDir, "out_tmp");

    public static DemoRelease Create(string repoRoot, string scratch)
    {
        var root = Path.Combine(scratch, Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        var output = Path.Combine(root, "demo");
        var updates = new UpdateFilesEndpoint(Path.Combine(output, DemoBuilder.ServerFolderName), "/update/");
        // The server starts before the build because the build needs its BaseUrl for the update
        // URL. The endpoint therefore gets the path of a folder that the build has yet to fill.
        var http = new DevHttpServer().Add(updates).Start();
        var key = SigningKey.Generate();
        var build = DemoBuilder.Build(new DemoBuildOptions(output, new DemoSources(repoRoot))
        {
            UpdateUrl = http.BaseUrl + "update/",
            SigningKey = key,
        });
        if (!build.Succeeded) throw new InvalidOperationException("the demo did not build: " + string.Join("; ", build.Log.Errors));
        return new DemoRelease(root, key, http, updates, build);
    }

    /// <summary>The client's arguments for one start against this release.</summary>
    public string[] ClientArgs(params string[] more) =>
        new[] { "--headless", "--package", Build.PackagePath, "--data-dir", DataDir, "--until-started" }.Concat(more).ToArray();

    /// <summary>Adds files to the current version, lists and signs them again (as a release of that size would be).</summary>
    public Dictionary<string, byte[]> AddFiles(int count, int size)
    {
        var version = File.ReadAllText(Path.Combine(ServerRoot, ReleaseFiles.Version)).Trim();
        var dir = Path.Combine(ServerRoot, version);
        var added = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // The seed depends only on the arguments, so equal calls make equal bytes: 20 files of
        // 5000 seed with 20 * 31 + 5000 = 5620.
        var random = new Random(count * 31 + size);
        for (var i = 0; i < count; i++)
        {
            // Each file is one byte longer than the one before: AddFiles(3, 5000) makes files of
            // 5000, 5001 and 5002 bytes.
            var bytes = new byte[size + i];
            random.NextBytes(bytes);
            // The path is relative to the version folder. It serves as the key of the result and
            // as the path in the lists, so callers can use it for requests and for stored files
            // alike.
            var rel = $"Android/extra/f{i:0000}.ab";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, rel))!);
            File.WriteAllBytes(Path.Combine(dir, rel), bytes);
            added[rel] = bytes;
        }
        // Both lists get the new entries beside their old ones and are written back in ordinal
        // path order.
        foreach (var list in new[] { ReleaseFiles.FileList, ReleaseFiles.BaseFileList })
        {
            var path = Path.Combine(dir, list);
            var entries = FileLists.Parse(File.ReadAllText(path));
            entries.AddRange(added.Select(a => FileLists.Describe(a.Key, a.Value)));
            File.WriteAllText(path, FileLists.Format(entries.OrderBy(e => e.Path, StringComparer.Ordinal)), new UTF8Encoding(false));
        }
        // The order matters: digests come after the files and lists have their final bytes, and
        // signing comes last, since a signature fits only the bytes it was made over.
        DigestLists.Write(dir);
        ServerFolderSigner.SignAll(ServerRoot, Key);
        return added;
    }

    /// <summary>Adds settings to the package's settings.json (the package itself is not signed; its lists are).</summary>
    public void SetPackageSettings(IReadOnlyDictionary<string, object> settings)
    {
        using var zip = ZipFile.Open(Build.PackagePath, ZipArchiveMode.Update);
        var entry = zip.GetEntry(BuildSettings.EntryName)!;
        JsonObject json;
        // The reader has to be closed before the delete below, because an entry that is still open
        // cannot be deleted.
        using (var reader = new StreamReader(entry.Open())) json = JsonNode.Parse(reader.ReadToEnd())!.AsObject();
        // A setting that already exists is overwritten; the others are kept.
        foreach (var (k, v) in settings) json[k] = JsonValue.Create(v);
        entry.Delete();
        // The writer is declared after the archive and so is disposed first, which flushes the
        // text into the entry before the archive is saved.
        using var writer = new StreamWriter(zip.CreateEntry(BuildSettings.EntryName).Open(), new UTF8Encoding(false));
        writer.Write(json.ToJsonString());
    }

    public void Dispose()
    {
        // The server stops before its folder is deleted. If the delete fails with an IOException,
        // the folder is left behind and the attack's result still stands.
        Http.Dispose();
        Key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
