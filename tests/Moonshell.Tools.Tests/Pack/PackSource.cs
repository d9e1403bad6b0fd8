using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Moonshell.Engine;

namespace Moonshell.Tools.Tests.Pack;

/// <summary>A temporary bundle source folder plus the pack tool run in-process against it.</summary>
internal sealed class PackSource : IDisposable
{
    public PackSource()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        Root = Directory.CreateTempSubdirectory("moonshell-pack-").FullName;
        Source = Path.Combine(Root, "src");
        Output = Path.Combine(Root, "out");
        Directory.CreateDirectory(Source);
    }

    public string Root { get; }
    public string Source { get; }
    public string Output { get; }

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Moonshell.Pack.Cli.PackTool.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    public (int Code, string Out, string Err) Bundles(params string[] extra) =>
        Run(new[] { "bundles", "--source", Source, "--out", Output }.Concat(extra).ToArray());

    /// <summary>A valid 1-colour RGBA PNG.</summary>
    public static byte[] Png(int width, int height) =>
        Moonshell.Testing.TestPng.Filled(width, height, new Moonshell.Engine.Color32(200, 200, 200, 200));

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
