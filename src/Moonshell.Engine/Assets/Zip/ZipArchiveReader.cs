/*
 * Turns a file, a slice of a file or a byte array into a ZipSource and parses its central
 * directory once into a name lookup that stays unchanged afterwards. Opening finds the end record
 * near the end of the data, follows the zip64 records when a field is saturated, then walks the
 * central headers. Reading an entry goes back to its local header to learn where the data starts,
 * then copies or inflates that data into an array of the recorded length and compares checksums.
 * The reader owns its source and disposes it.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Moonshell.Engine.Assets.Zip;

/// <summary>
/// Reads files out of a zip archive (bundles, the application package). Only the central directory
/// is parsed on open; entries are read on demand with positional reads, so one reader serves several
/// threads. Every entry read is checked against its CRC-32. Nothing here throws for bad input: a
/// damaged archive gives null and an error text.
/// </summary>
public sealed class ZipArchiveReader : IDisposable
{
    private const uint EndOfCentralDirectorySignature = 0x06054b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint CentralHeaderSignature = 0x02014b50;
    private const uint LocalHeaderSignature = 0x04034b50;
    private const int EndRecordSize = 22;
    private const int LocalHeaderSize = 30;
    private const int MaxCommentLength = 0xFFFF;
    /// <summary>
    /// Tail lengths tried in turn when looking for the end record. The second is 22 + 65535 = 65557
    /// bytes, the most that a record with the longest possible comment can take up.
    /// </summary>
    private static readonly int[] TailSizes = { 512, EndRecordSize + MaxCommentLength };

    /// <summary>Largest entry a reader hands out (the size of a .NET byte array).</summary>
    public const long MaxEntryLength = 0x7FFFFFC7;

    private readonly ZipSource _source;
    private readonly Dictionary<string, ZipEntryInfo> _entries;
    /// <summary>
    /// Kept beside the dictionary because a dictionary does not promise any enumeration order.
    /// </summary>
    private readonly List<string> _names;
    /// <summary>
    /// 0 while open, 1 once closed; an int so that Dispose can swap it atomically.
    /// </summary>
    private int _disposed;

    private ZipArchiveReader(ZipSource source, Dictionary<string, ZipEntryInfo> entries, List<string> names)
    {
        _source = source;
        _entries = entries;
        _names = names;
    }

    /// <summary>Entry names in central-directory order (folders left out).</summary>
    public IReadOnlyList<string> EntryNames => _names;

    public int Count => _names.Count;

    public long ArchiveLength => _source.Length;

    /// <summary>Opens a zip file; null (and <paramref name="error"/>) when it is missing or not a sound archive.</summary>
    public static ZipArchiveReader? OpenFile(string path, out string? error)
    {
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message;
            return null;
        }
        long length;
        try
        {
            length = RandomAccess.GetLength(handle);
        }
        catch (Exception e)
        {
            // No source owns the handle yet, so it has to be closed here.
            handle.Dispose();
            error = e.Message;
            return null;
        }
        return Open(new FileZipSource(handle, 0, length, ownsHandle: true), out error);
    }

    /// <summary>Opens an archive held in memory. The array is used in place, not copied.</summary>
    public static ZipArchiveReader? OpenMemory(byte[] data, out string? error) => OpenMemory(data, 0, data?.Length ?? 0, out error);

    public static ZipArchiveReader? OpenMemory(byte[] data, int offset, int count, out string? error)
    {
        // A null array arrives here from the shorter overload with a count of 0, so the null test
        // must come before data.Length is read. An empty array passes and is refused later as
        // "empty file".
        if (data is null || offset < 0 || count < 0 || offset + count > data.Length)
        {
            error = "no data";
            return null;
        }
        return Open(new MemoryZipSource(data, offset, count), out error);
    }

    /// <summary>Opens an archive stored uncompressed inside another file, in place.</summary>
    internal static ZipArchiveReader? OpenFileSlice(string path, long offset, long length, out string? error)
    {
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            // The source checks reads only against the length it is given, so the slice is
            // compared with the real file length first.
            if (offset < 0 || length < 0 || offset + length > RandomAccess.GetLength(handle))
            {
                handle.Dispose();
                error = "entry lies outside the archive";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
        return Open(new FileZipSource(handle, offset, length, ownsHandle: true), out error);
    }

    /// <summary>
    /// Takes ownership of the source: it goes to the new reader on success and is disposed in every
    /// other case that returns.
    /// </summary>
    private static ZipArchiveReader? Open(ZipSource source, out string? error)
    {
        try
        {
            if (TryReadDirectory(source, out var entries, out var names, out error))
                return new ZipArchiveReader(source, entries!, names!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            error = e.Message;
        }
        // Reached both when the directory was refused and when reading it threw; without this a
        // failed open would keep the file handle.
        source.Dispose();
        return null;
    }

    public bool Contains(string name) => _entries.ContainsKey(name);

    public bool TryGetEntry(string name, out ZipEntryInfo entry) => _entries.TryGetValue(name, out entry);

    /// <summary>The bytes of an entry; null and <paramref name="error"/> when it is missing or damaged.</summary>
    public byte[]? ReadEntry(string name, out string? error)
    {
        if (!_entries.TryGetValue(name, out var entry))
        {
            error = $"no entry '{name}'";
            return null;
        }
        return ReadEntry(entry, out error);
    }

    public byte[]? ReadEntry(in ZipEntryInfo entry, out string? error)
    {
        // Gives a plain message for a closed archive. A Dispose on another thread may still come
        // after this test; the ObjectDisposedException a closed file handle then raises is caught
        // below.
        if (Volatile.Read(ref _disposed) != 0)
        {
            error = "archive is closed";
            return null;
        }
        try
        {
            return ReadEntryCore(entry, out error);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // DeflateStream reports corrupt compressed data as InvalidDataException, which ends up
            // here together with I/O failures.
            error = $"entry '{entry.Name}' is damaged: {e.Message}";
            return null;
        }
    }

    /// <summary>Where an uncompressed entry's bytes lie inside the archive (for opening it in place).</summary>
    public bool TryGetStoredDataRange(in ZipEntryInfo entry, out long offset, out long length, out string? error)
    {
        // The offset handed out counts from the start of this archive. When the archive is itself
        // a slice of a larger file, the base of that slice is not included.
        offset = length = 0;
        if (!entry.IsStored)
        {
            error = "entry is compressed";
            return false;
        }
        if (!TryGetDataOffset(entry, out offset, out error)) return false;
        length = entry.Length;
        return true;
    }

    public void Dispose()
    {
        // Only the first call sees 0 and goes on, so the source is disposed once even when several
        // threads call this.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _source.Dispose();
    }

    // ---- reading ------------------------------------------------------------------------------

    private byte[]? ReadEntryCore(in ZipEntryInfo entry, out string? error)
    {
        // The size limit is tested before the local header is read or anything is allocated; a
        // non-null result is the error text.
        if (ZipLimits.Check(entry) is { } tooLarge)
        {
            error = tooLarge;
            return null;
        }
        if (!TryGetDataOffset(entry, out var dataOffset, out error)) return null;
        // Both casts fit for entries taken from the directory, because TryReadCentralHeader
        // refuses lengths above MaxEntryLength.
        var length = (int)entry.Length;
        var compressed = (int)entry.CompressedLength;
        byte[] result;
        try
        {
            // The array is not zeroed, so it may hold old memory. That does no harm as long as it
            // is returned only after being filled completely, which both branches below ensure.
            result = length == 0 ? Array.Empty<byte>() : GC.AllocateUninitializedArray<byte>(length);
        }
        catch (OutOfMemoryException)
        {
            error = $"entry '{entry.Name}' ({length} bytes) is too large to load";
            return null;
        }
        if (entry.Method == ZipEntryInfo.Stored)
        {
            // Stored data is a plain copy, so the two recorded sizes must agree; the read below
            // takes its byte count from the result array alone.
            if (compressed != length)
            {
                error = $"entry '{entry.Name}' is damaged: stored sizes differ";
                return null;
            }
            if (!_source.ReadExactlyAt(dataOffset, result))
            {
                error = $"entry '{entry.Name}' is truncated";
                return null;
            }
        }
        else if (!Inflate(entry, dataOffset, compressed, result, out error))
        {
            return null;
        }
        // The checksum covers the uncompressed bytes, so it is computed after inflating. An empty
        // entry is checked too and passes only if 0 was recorded, the CRC-32 of no data.
        var crc = System.IO.Hashing.Crc32.HashToUInt32(result);
        if (crc != entry.Crc32)
        {
            error = $"entry '{entry.Name}' is damaged: checksum {crc:x8} where {entry.Crc32:x8} was recorded";
            return null;
        }
        error = null;
        return result;
    }

    /// <summary>
    /// Fills the result array from a deflate stream and fails if the stream ends before the array
    /// is full. The caller still has to check the CRC.
    /// </summary>
    private bool Inflate(in ZipEntryInfo entry, long dataOffset, int compressed, byte[] result, out string? error)
    {
        byte[]? rented = null;
        try
        {
            Stream input;
            // A memory source lends its own array, so the data is inflated without a copy; a
            // source that cannot do so has the compressed bytes read into a pooled buffer first.
            if (_source.TryGetArraySegment(dataOffset, compressed, out var segment))
            {
                input = new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false);
            }
            else
            {
                rented = ArrayPool<byte>.Shared.Rent(Math.Max(compressed, 1));
                // A rented array may be longer than requested, so both the read and the stream are
                // limited to the compressed length.
                if (!_source.ReadExactlyAt(dataOffset, rented.AsSpan(0, compressed)))
                {
                    error = $"entry '{entry.Name}' is truncated";
                    return false;
                }
                input = new MemoryStream(rented, 0, compressed, writable: false);
            }
            using var inflater = new DeflateStream(input, CompressionMode.Decompress);
            var filled = 0;
            // DeflateStream may return fewer bytes than asked for, and 0 only at its end. The
            // array length bounds the output; for an empty entry the loop is skipped and the
            // comparison below holds as 0 = 0.
            while (filled < result.Length)
            {
                var n = inflater.Read(result, filled, result.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            if (filled != result.Length)
            {
                error = $"entry '{entry.Name}' is truncated ({filled} of {result.Length} bytes)";
                return false;
            }
            error = null;
            return true;
        }
        finally
        {
            // The inflater is declared inside the try block and so is disposed before this runs;
            // the buffer goes back to the pool when no stream reads it any more.
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Finds the first data byte of an entry. The central directory records only where the local
    /// header starts, and the local name and extra field may differ in length from the central
    /// ones, so they are read from the local header.
    /// </summary>
    private bool TryGetDataOffset(in ZipEntryInfo entry, out long dataOffset, out string? error)
    {
        dataOffset = 0;
        Span<byte> header = stackalloc byte[LocalHeaderSize];
        if (!_source.ReadExactlyAt(entry.LocalHeaderOffset, header)
            || BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeaderSignature)
        {
            error = $"entry '{entry.Name}' has no local header (archive damaged)";
            return false;
        }
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[26..]);
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
        // A header at 1000 with an 8-byte name and a 4-byte extra field puts the data at 1000 + 30
        // + 8 + 4 = 1042.
        dataOffset = entry.LocalHeaderOffset + LocalHeaderSize + nameLength + extraLength;
        if (dataOffset + entry.CompressedLength > _source.Length)
        {
            error = $"entry '{entry.Name}' is truncated";
            return false;
        }
        error = null;
        return true;
    }

    // ---- central directory --------------------------------------------------------------------

    private static bool TryReadDirectory(ZipSource source, out Dictionary<string, ZipEntryInfo>? entries, out List<string>? names, out string? error)
    {
        entries = null;
        names = null;
        var length = source.Length;
        // Nothing shorter than the fixed 22-byte end record can be an archive.
        if (length < EndRecordSize)
        {
            error = length == 0 ? "empty file" : "truncated or not a zip archive";
            return false;
        }
        // Archives without a comment keep the end record in the last 22 bytes: look at a small tail
        // first and only read the largest possible one when a comment hides it.
        long endRecord = -1;
        long entryCount = 0, directorySize = 0, directoryOffset = 0;
        foreach (var want in TailSizes)
        {
            // A 300-byte archive is read whole on the first pass, and the loop then stops because
            // a larger tail would show nothing new.
            var tailLength = (int)Math.Min(length, want);
            if (!TryFindEndRecord(source, length, tailLength, out endRecord, out entryCount, out directorySize, out directoryOffset, out error))
                return false;
            if (endRecord >= 0 || tailLength == length) break;
        }
        if (endRecord < 0)
        {
            error = "truncated or not a zip archive (no end record)";
            return false;
        }

        // A field filled with ones means that its value did not fit and that the zip64 end record
        // holds the real one.
        if (entryCount == 0xFFFF || directorySize == 0xFFFFFFFF || directoryOffset == 0xFFFFFFFF)
        {
            if (!TryReadZip64End(source, endRecord, out entryCount, out directorySize, out directoryOffset, out error)) return false;
        }
        // The directory has to end at or before the end record. Negative values can come from the
        // signed zip64 fields, and the size cap keeps the cast to int below valid.
        if (directoryOffset < 0 || directorySize < 0 || directoryOffset + directorySize > endRecord || directorySize > int.MaxValue)
        {
            error = "truncated or damaged archive (central directory out of range)";
            return false;
        }

        var directory = GC.AllocateUninitializedArray<byte>((int)directorySize);
        if (!source.ReadExactlyAt(directoryOffset, directory))
        {
            error = "could not read the central directory";
            return false;
        }
        // The claimed count is not used alone to reserve memory: a header takes at least 46 bytes,
        // so a 460-byte directory reserves room for at most 11 entries even if it claims 60000.
        var capacity = (int)Math.Min(entryCount, directorySize / 46 + 1);
        entries = new Dictionary<string, ZipEntryInfo>(capacity, StringComparer.Ordinal);
        names = new List<string>(capacity);
        var pos = 0;
        // Each call moves pos past one header. If the count promises more headers than there are
        // bytes, the next call fails and the whole open with it.
        for (long n = 0; n < entryCount; n++)
        {
            if (!TryReadCentralHeader(directory, ref pos, directoryOffset, out var entry, out error)) return false;
            // Folders and nameless entries are dropped before the duplicate test, so repeats among
            // them do not fail the open.
            if (entry.Name.Length == 0 || entry.Name[^1] == '/') continue;
            // Two entries of one name would make a lookup ambiguous, so the whole archive is
            // refused.
            if (!entries.TryAdd(entry.Name, entry))
            {
                error = $"entry '{entry.Name}' appears twice";
                return false;
            }
            names.Add(entry.Name);
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Has three outcomes: false when the tail could not be read, true with endRecord at -1 when it
    /// holds no end record, and true with the absolute position and the three directory fields when
    /// it does.
    /// </summary>
    private static bool TryFindEndRecord(ZipSource source, long length, int tailLength, out long endRecord,
        out long entryCount, out long directorySize, out long directoryOffset, out string? error)
    {
        endRecord = -1;
        entryCount = directorySize = directoryOffset = 0;
        var tail = ArrayPool<byte>.Shared.Rent(tailLength);
        try
        {
            var tailStart = length - tailLength;
            // The rented array may be longer than the tail and hold old data past it, so the
            // search below works from tailLength and not from tail.Length.
            if (!source.ReadExactlyAt(tailStart, tail.AsSpan(0, tailLength)))
            {
                error = "could not read the archive";
                return false;
            }
            // Searches backwards from the last place where a whole record fits. In a 512-byte tail
            // that is index 490, which hits at once when there is no comment.
            for (var i = tailLength - EndRecordSize; i >= 0; i--)
            {
                if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) != EndOfCentralDirectorySignature) continue;
                var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 20));
                // Signature bytes can also occur by chance, so a match counts only if its comment
                // fits in the tail. At index 400 of 512, a comment length of 90 is accepted and 91
                // is passed over.
                if (i + EndRecordSize + commentLength > tailLength) continue;
                endRecord = tailStart + i;
                var rec = tail.AsSpan(i, EndRecordSize);
                entryCount = BinaryPrimitives.ReadUInt16LittleEndian(rec[10..]);
                directorySize = BinaryPrimitives.ReadUInt32LittleEndian(rec[12..]);
                directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(rec[16..]);
                break;
            }
            error = null;
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(tail);
        }
    }

    /// <summary>
    /// Replaces all three directory fields with their 64-bit values, not just the saturated ones.
    /// The caller range-checks the size and offset.
    /// </summary>
    private static bool TryReadZip64End(ZipSource source, long endRecord, out long entryCount, out long directorySize, out long directoryOffset, out string? error)
    {
        entryCount = directorySize = directoryOffset = 0;
        Span<byte> locator = stackalloc byte[20];
        // The locator is the 20 bytes directly before the end record; its bytes 8 to 15 give the
        // position of the zip64 end record, counted from the start of the source.
        if (endRecord < 20 || !source.ReadExactlyAt(endRecord - 20, locator)
            || BinaryPrimitives.ReadUInt32LittleEndian(locator) != Zip64LocatorSignature)
        {
            error = "damaged archive (zip64 locator missing)";
            return false;
        }
        var zip64Offset = BinaryPrimitives.ReadInt64LittleEndian(locator[8..]);
        Span<byte> record = stackalloc byte[56];
        if (zip64Offset < 0 || !source.ReadExactlyAt(zip64Offset, record)
            || BinaryPrimitives.ReadUInt32LittleEndian(record) != Zip64EndSignature)
        {
            error = "damaged archive (zip64 end record missing)";
            return false;
        }
        entryCount = BinaryPrimitives.ReadInt64LittleEndian(record[32..]);
        directorySize = BinaryPrimitives.ReadInt64LittleEndian(record[40..]);
        directoryOffset = BinaryPrimitives.ReadInt64LittleEndian(record[48..]);
        error = null;
        return entryCount >= 0;
    }

    /// <summary>
    /// Parses the header at pos: 46 fixed bytes, then name, extra field and comment. A false result
    /// makes TryReadDirectory refuse the whole archive, so one encrypted or unsupported entry, even
    /// a folder, is enough to fail the open.
    /// </summary>
    private static bool TryReadCentralHeader(byte[] dir, ref int pos, long directoryOffset, out ZipEntryInfo entry, out string? error)
    {
        entry = default;
        if (pos + 46 > dir.Length || BinaryPrimitives.ReadUInt32LittleEndian(dir.AsSpan(pos)) != CentralHeaderSignature)
        {
            error = "damaged central directory";
            return false;
        }
        var h = dir.AsSpan(pos, 46);
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
        var method = BinaryPrimitives.ReadUInt16LittleEndian(h[10..]);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
        // Sizes and offsets are unsigned 32-bit values on disk; they are held as long so that
        // values above int.MaxValue stay positive and zip64 values can replace them.
        long compressed = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
        long length = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h[30..]);
        int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(h[32..]);
        long localOffset = BinaryPrimitives.ReadUInt32LittleEndian(h[42..]);
        // With pos 0, an 8-byte name and no extra field or comment, the next header starts at 54.
        var end = pos + 46 + nameLength + extraLength + commentLength;
        if (end > dir.Length)
        {
            error = "damaged central directory";
            return false;
        }
        // Names are always decoded as UTF-8; invalid bytes become replacement characters instead
        // of raising an exception.
        var name = Encoding.UTF8.GetString(dir, pos + 46, nameLength);
        if (compressed == 0xFFFFFFFF || length == 0xFFFFFFFF || localOffset == 0xFFFFFFFF)
        {
            var extra = dir.AsSpan(pos + 46 + nameLength, extraLength);
            if (!TryReadZip64Extra(extra, ref length, ref compressed, ref localOffset))
            {
                error = $"entry '{name}' has a damaged zip64 field";
                return false;
            }
        }
        // Moved only after the name and extra field have been read, since both are located from
        // the old value.
        pos = end;
        // Bit 0 of the flags marks an encrypted entry.
        if ((flags & 1) != 0)
        {
            error = $"entry '{name}' is encrypted";
            return false;
        }
        if (method != ZipEntryInfo.Stored && method != ZipEntryInfo.Deflated)
        {
            error = $"entry '{name}' uses compression method {method}, which is not supported";
            return false;
        }
        // Deflate cannot expand more than about 1032:1; a larger claim is a damaged (or hostile)
        // directory, refused before anything is allocated for it.
        if (length > MaxEntryLength || compressed > MaxEntryLength || localOffset >= directoryOffset
            || (method == ZipEntryInfo.Deflated && length > compressed * 1032 + 1024))
        {
            // A deflated entry with 10 compressed bytes may claim up to 10 * 1032 + 1024 = 11344
            // bytes. The offset test requires the local header to start before the central
            // directory.
            error = $"entry '{name}' is out of range";
            return false;
        }
        entry = new ZipEntryInfo(name, method, crc, compressed, length, localOffset);
        error = null;
        return true;
    }

    /// <summary>
    /// Walks the blocks of an extra field, each a 2-byte id, a 2-byte size and the data, until it
    /// finds the zip64 block with id 1. Returns false if there is none, because the caller asks
    /// only when a value is missing.
    /// </summary>
    private static bool TryReadZip64Extra(ReadOnlySpan<byte> extra, ref long length, ref long compressed, ref long localOffset)
    {
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            var size = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (4 + size > extra.Length) return false;
            if (id == 1)
            {
                var data = extra.Slice(4, size);
                // The block holds only the saturated values, in the order length, compressed
                // length, local offset, so these three steps must keep their order. If only the
                // offset is saturated, it is the first 8 bytes.
                if (length == 0xFFFFFFFF) { if (data.Length < 8) return false; length = BinaryPrimitives.ReadInt64LittleEndian(data); data = data[8..]; }
                if (compressed == 0xFFFFFFFF) { if (data.Length < 8) return false; compressed = BinaryPrimitives.ReadInt64LittleEndian(data); data = data[8..]; }
                if (localOffset == 0xFFFFFFFF) { if (data.Length < 8) return false; localOffset = BinaryPrimitives.ReadInt64LittleEndian(data); }
                // The values are read as signed numbers, so a damaged field can come out negative
                // and is refused here.
                return length >= 0 && compressed >= 0 && localOffset >= 0;
            }
            // Skips a block of another kind: one with 5 data bytes moves the walk on by 9.
            extra = extra[(4 + size)..];
        }
        return false;
    }
}
