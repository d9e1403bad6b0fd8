using System.IO.Compression;
using System.Text;

namespace Moonshell.Testing;

/// <summary>Small zip archives made in memory for tests; shared by every test project.</summary>
internal static class TestZip
{
    /// <summary>An archive with one entry of UTF-8 text per pair, in the order given.</summary>
    public static byte[] Of(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return memory.ToArray();
    }
}
