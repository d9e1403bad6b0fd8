/*
 * Reads archives produced by the .NET zip writer with ZipArchiveReader, so the reader is tested
 * against another implementation and not just against its own packer. One test varies the
 * archive's layout in memory; the other hammers a single file-based reader from many threads.
 * ForwardOnly serves the first by forcing the writer into its streaming layout.
 */
using System.IO.Compression;
using System.Text;
using Moonshell.Engine.Assets.Zip;

namespace Moonshell.Engine.Tests.Assets;

public sealed class ZipArchiveReaderTests
{
    /// <summary>Hides the stream's length and position, as a pipe does; the zip writer then adds data descriptors.</summary>
    private sealed class ForwardOnly : Stream
    {
        private readonly Stream _inner;
        public ForwardOnly(Stream inner) => _inner = inner;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => _inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => _inner.Write(buffer, offset, count);
    }

    /// <summary>
    /// A zip comment's length is a 16-bit field, so 65535 is the longest there can be: the end
    /// record then starts 65557 bytes (22 + 65535) before the end, the farthest the reader has to
    /// search back. The last row writes through ForwardOnly.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1000, true)]
    [InlineData(65535, true)]
    [InlineData(0, false)]
    public void Archives_from_other_writers_read_back_with_checksums(int commentLength, bool seekable)
    {
        var memory = new MemoryStream();
        // Repetitive text, so the entry is really compressed, with multi-byte characters in it.
        var big = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("资源 resource ", 5000)));
        using (var zip = new ZipArchive(seekable ? memory : new ForwardOnly(memory), ZipArchiveMode.Create, leaveOpen: true))
        {
            if (commentLength > 0) zip.Comment = new string('c', commentLength);
            using (var s = zip.CreateEntry("dir/big.txt", CompressionLevel.Optimal).Open()) s.Write(big);
            using (var s = zip.CreateEntry("raw.bin", CompressionLevel.NoCompression).Open()) s.Write(new byte[] { 1, 2, 3 });
            zip.CreateEntry("empty/");
            zip.CreateEntry("zero.txt");
        }
        // The writer adds the central directory when it is disposed, so the bytes can be taken
        // only after the block above.
        var bytes = memory.ToArray();

        using var reader = ZipArchiveReader.OpenMemory(bytes, out var error);

        Assert.True(reader is not null, error);
        // The folder entry "empty/" is not listed, while the empty file "zero.txt" is, and reads
        // back as an empty array instead of null.
        Assert.Equal(new[] { "dir/big.txt", "raw.bin", "zero.txt" }, reader!.EntryNames);
        Assert.Equal(big, reader.ReadEntry("dir/big.txt", out _));
        Assert.Equal(new byte[] { 1, 2, 3 }, reader.ReadEntry("raw.bin", out _));
        Assert.Empty(reader.ReadEntry("zero.txt", out _)!);
        Assert.Null(reader.ReadEntry("nope", out error));
        Assert.Equal("no entry 'nope'", error);
    }

    [Fact]
    public void A_file_reader_serves_many_threads_at_once()
    {
        var path = Path.Combine(AssetFiles.TempFolder("zip"), "many.zip");
        // Each entry has its own length, 1000 + i, made of one-byte characters, so a read that got
        // mixed up with another entry shows up as a wrong length.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            for (var i = 0; i < 64; i++)
                using (var s = zip.CreateEntry($"e{i}.txt").Open()) s.Write(Encoding.UTF8.GetBytes(new string((char)('a' + i % 26), 1000 + i)));
        using var reader = ZipArchiveReader.OpenFile(path, out _)!;

        var results = new int[64 * 8];
        // The 512 reads touch each of the 64 entries eight times; n = 130 reads e2.txt and expects
        // 1002. A failed read is stored as -1, so it fails the comparison instead of throwing
        // inside the loop.
        Parallel.For(0, results.Length, n => results[n] = reader.ReadEntry($"e{n % 64}.txt", out _)?.Length ?? -1);

        Assert.All(results.Select((len, n) => (len, n)), r => Assert.Equal(1000 + r.n % 64, r.len));
        AssetFiles.Delete(Path.GetDirectoryName(path)!);
    }
}
