using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Moonshell.Engine.Assets.Serialization;

namespace Moonshell.Pack.Bundles;

/// <summary>
/// Writes bundle archives: "index.json" first, then the payloads in index order, all with one fixed
/// time stamp, so the same input always gives the same bytes (and the same CRC in the file lists).
/// </summary>
public static class BundleWriter
{
    /// <summary>The time stamp of every entry.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] WriteToArray(BundleIndex index, IEnumerable<BundlePayload> payloads)
    {
        using var memory = new MemoryStream();
        Write(memory, index, payloads);
        return memory.ToArray();
    }

    public static void Write(Stream output, BundleIndex index, IEnumerable<BundlePayload> payloads)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        AddEntry(zip, BundleIndex.EntryName, JsonSerializer.SerializeToUtf8Bytes(index, BundleJsonContext.Default.BundleIndex), compress: true);
        foreach (var p in payloads) AddEntry(zip, p.Entry, p.Data, p.Compress);
    }

    /// <summary>Writes a bundle file through a temporary file, so a failed write leaves no half bundle.</summary>
    public static void WriteFile(string path, BundleIndex index, IEnumerable<BundlePayload> payloads)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                Write(file, index, payloads);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>The manifest's hash of a bundle file: the first 16 bytes of its SHA-256, in hex.</summary>
    public static string HashFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream).AsSpan(0, 16));
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] data, bool compress)
    {
        var entry = zip.CreateEntry(name, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        entry.LastWriteTime = EntryTime;
        using var s = entry.Open();
        s.Write(data);
    }
}
