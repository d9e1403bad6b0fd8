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
    public static byte[] Png(int width, int height)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (var i = 0; i < raw.Length; i++) raw[i] = (byte)(i % (1 + width * 4) == 0 ? 0 : 200);
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, System.IO.Hashing.Crc32.HashToUInt32(typed));
        s.Write(len);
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
