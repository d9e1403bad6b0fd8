using System.Globalization;
using System.Text;

namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>File list texts as the release tool writes them: path, CRC text, size in kilobytes.</summary>
public static class FileLists
{
    public static string Crc(byte[] bytes) => FirstUtil.CrcText(bytes);

    /// <summary>Whole kilobytes, rounded up so a small file still counts.</summary>
    public static int SizeKb(byte[] bytes) => (bytes.Length + 1023) / 1024;

    public static string Line(string path, byte[] bytes) =>
        string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t{2}\n", path, Crc(bytes), SizeKb(bytes));

    public static string Format(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var sb = new StringBuilder();
        foreach (var (path, bytes) in files) sb.Append(Line(path, bytes));
        return sb.ToString();
    }

    /// <summary>Bytes that differ per seed, so every file has its own CRC.</summary>
    public static byte[] Content(string seed, int length)
    {
        var bytes = new byte[length];
        var rng = new Random((int)FirstUtil.CRC32(Encoding.UTF8.GetBytes(seed)) ^ length);
        rng.NextBytes(bytes);
        return bytes;
    }
}
