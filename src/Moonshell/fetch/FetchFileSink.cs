using System.Globalization;
using System.IO.Hashing;
using Moonshell.Engine.Networking;

namespace Moonshell;

/// <summary>
/// Receives a fetched body on the transfer's worker: every chunk goes into the CRC, the stored-bytes
/// check and a unique temporary file beside the target; at the end the file is flushed and moved
/// into place only when the CRC and the check agree. Nothing of a refused or failed file stays.
/// The outcome fields are written on the worker before the request completes and read on the main
/// thread after it (the completion's hand-over orders them).
/// </summary>
internal sealed class FetchFileSink : DownloadHandlerStream
{
    private const int MaxKeptPreallocation = 64 * 1024 * 1024;

    /// <summary>
    /// Staged files up to this length are held in memory until they are checked, then written under
    /// their name in one go: one file system entry made instead of a temporary one and a rename.
    /// </summary>
    internal const int MaxHeldBytes = 256 * 1024;

    private readonly FetchRequest _request;
    private readonly string? _target;
    private readonly IFetchCheck? _check;
    private readonly Crc32 _crc = new();
    private IFetchInspector? _inspector;
    private FileStream? _file;
    private string? _tempPath;
    private byte[]? _kept;
    private int _keptCount;
    private byte[]? _held;
    private int _heldCount;
    private long _received;
    private long _expected = -1;
    private long _resumedFrom;
    private readonly ResumablePart? _resume;
    // The body goes to the target's resumable part (kept when the transfer breaks) instead of a unique temporary file.
    private bool _inPart;

    public FetchFileSink(FetchRequest request, IFetchCheck? check, ResumablePart? resume)
    {
        _request = request;
        _target = request.TargetPath;
        _check = check;
        _resume = resume;
    }

    /// <summary>Bytes of the file that were on disk from an earlier try and were not fetched again (0 unless resumed).</summary>
    public long ResumedFrom => Interlocked.Read(ref _resumedFrom);

    /// <summary>Why an answer to a range request was refused (its part is dropped, the next try fetches the whole file).</summary>
    public string? RangeRefused { get; private set; }

    /// <summary>Set once the body was complete (or refused by the check); null while running and after a failed transfer.</summary>
    public FetchResult? Outcome { get; private set; }

    public string Crc { get; private set; } = "";

    public Exception? WriteError { get; private set; }

    public string? RejectReason { get; private set; }

    public byte[]? KeptBytes { get; private set; }

    public long BytesReceived => Interlocked.Read(ref _received);

    public long ExpectedBytes => Interlocked.Read(ref _expected);

    protected override bool BeginContent(long expectedLength)
    {
        Interlocked.Exchange(ref _expected, expectedLength);
        if (_resume is not null && _target is not null)
        {
            if (ResponseStatus == 206) return ContinuePart(_resume, expectedLength);
            // The server sent the whole file (no ranges, or the validator no longer matches): start over.
            ResumablePart.Delete(_target);
        }
        _inspector = _check?.Begin(_request, expectedLength);
        if (_request.KeepBytes)
            _kept = new byte[expectedLength >= 0 && expectedLength <= MaxKeptPreallocation ? expectedLength : 16 * 1024];
        if (_target is null) return true;
        try
        {
            if (_request.Resumable && ResponseStatus == 200 && expectedLength > 0 && ResumablePart.ValidatorOf(ResponseHeaders) is { } validator)
            {
                FirstUtil.CreateFileDirectory(_target);
                ResumablePart.WriteInfo(_target, _request.NeedCrc, validator, expectedLength);
                _tempPath = _target + ResumablePart.PartSuffix;
                _inPart = true;
                _file = new FileStream(OpenNew(_tempPath), FileAccess.Write, bufferSize: 1);
                return true;
            }
            if (_request.Staging && expectedLength >= 0 && expectedLength <= MaxHeldBytes)
            {
                // Held until checked: a transfer cut short leaves no file at all, and a complete one
                // is written under its name with nothing but checked bytes.
                _held = System.Buffers.ArrayPool<byte>.Shared.Rent((int)Math.Max(1, expectedLength));
                return true;
            }
            _file = AtomicFileWriter.CreateTemp(_target, out var temp);
            _tempPath = temp;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            // The CRC is still worked out, so a wrong file is told as wrong rather than as unwritable.
            WriteError = e;
        }
        return true;
    }

    protected override bool ReceiveContent(ReadOnlySpan<byte> chunk)
    {
        _crc.Append(chunk);
        Interlocked.Add(ref _received, chunk.Length);
        if (_inspector?.Append(chunk) is { } reason)
        {
            RejectReason = reason;
            Outcome = FetchResult.Rejected;
            Refuse("Rejected: " + reason);
            return false;
        }
        if (_kept is not null) Keep(chunk);
        if (_held is not null)
        {
            if (_heldCount + chunk.Length <= _held.Length)
            {
                chunk.CopyTo(_held.AsSpan(_heldCount));
                _heldCount += chunk.Length;
                return true;
            }
            // Longer than announced: on to a temporary file like any other body.
            SpillHeld();
        }
        if (_file is not null)
        {
            try
            {
                _file.Write(chunk);
            }
            catch (Exception e) when (IsWriteFailure(e))
            {
                WriteError = e;
                Discard();
            }
        }
        return true;
    }

    protected override void EndContent()
    {
        Crc = _crc.GetCurrentHashAsUInt32().ToString("x", CultureInfo.InvariantCulture);
        if (_kept is not null) KeptBytes = _keptCount == _kept.Length ? _kept : _kept.AsSpan(0, _keptCount).ToArray();
        _kept = null;
        if (Crc != _request.NeedCrc && !_request.StoreWhateverCrc)
        {
            Discard();
            Outcome = FetchResult.CrcDiffers;
            return;
        }
        if (_inspector?.Finish() is { } reason)
        {
            Discard();
            // Refused bytes are never handed out either: nothing may open them from memory.
            KeptBytes = null;
            RejectReason = reason;
            Outcome = FetchResult.Rejected;
            return;
        }
        if (_held is not null && _target is not null)
        {
            WriteHeld(_target);
            return;
        }
        if (_file is null || _tempPath is null || _target is null)
        {
            Outcome = FetchResult.NotWritten;
            return;
        }
        try
        {
            _file.Flush(!_request.Staging);
            _file.Dispose();
            _file = null;
            File.Move(_tempPath, _target, overwrite: true);
            _tempPath = null;
            if (_inPart) AtomicFileWriter.DeleteQuietly(_target + ResumablePart.InfoSuffix);
            Outcome = FetchResult.Stored;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            WriteError = e;
            Discard();
            Outcome = FetchResult.NotWritten;
        }
    }

    protected override void AbortContent()
    {
        _kept = null;
        ReleaseHeld();
        if (_inPart && RangeRefused is null && Outcome is null && WriteError is null)
        {
            // Cut short: what arrived stays for the next try, which asks for the rest.
            CloseQuietly();
            _file = null;
            _tempPath = null;
            return;
        }
        Discard();
    }

    /// <summary>
    /// A 206 to the range request: taken only when it is exactly the rest of the same file (range
    /// from the part's end to the known length, same validator); the bytes on disk then go through
    /// the CRC and the stored-bytes check first, and the body is appended to them.
    /// </summary>
    private bool ContinuePart(ResumablePart part, long expectedLength)
    {
        var why = CheckRangeAnswer(part, expectedLength);
        if (why is not null)
        {
            RangeRefused = why;
            ResumablePart.Delete(part.Target);
            Refuse("Range answer refused: " + why);
            return false;
        }
        _inspector = _check?.Begin(_request, part.TotalLength);
        try
        {
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                using var existing = new FileStream(part.PartPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
                long left = part.Length;
                while (left > 0)
                {
                    var n = existing.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                    if (n == 0) throw new IOException("the part is shorter than it was");
                    _crc.Append(buffer.AsSpan(0, n));
                    if (_inspector?.Append(buffer.AsSpan(0, n)) is { } reason)
                    {
                        RejectReason = reason;
                        Outcome = FetchResult.Rejected;
                        ResumablePart.Delete(part.Target);
                        Refuse("Rejected: " + reason);
                        return false;
                    }
                    left -= n;
                }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
            _tempPath = part.PartPath;
            _inPart = true;
            _file = new FileStream(part.PartPath, FileMode.Open, FileAccess.Write, FileShare.None, bufferSize: 1);
            _file.SetLength(part.Length);
            _file.Seek(part.Length, SeekOrigin.Begin);
            Interlocked.Exchange(ref _resumedFrom, part.Length);
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            RangeRefused = "the part could not be read: " + e.Message;
            CloseQuietly();
            _file = null;
            ResumablePart.Delete(part.Target);
            Refuse("Range answer refused: " + RangeRefused);
            return false;
        }
        return true;
    }

    /// <summary>Null when a 206 answers the range request as asked, else what is wrong with it.</summary>
    private string? CheckRangeAnswer(ResumablePart part, long expectedLength)
    {
        if (!ResponseHeaders.TryGetValue("Content-Range", out var range)) return "no Content-Range";
        if (!TryParseContentRange(range, out var first, out var last, out var total)) return "Content-Range '" + range + "' unreadable";
        if (first != part.Length || total != part.TotalLength || last != total - 1)
            return "Content-Range '" + range + "' is not the rest from " + part.Length.ToString(CultureInfo.InvariantCulture);
        if (expectedLength >= 0 && expectedLength != total - first) return "the length does not match the Content-Range";
        if (ResponseHeaders.TryGetValue("Content-Encoding", out var coding) && coding.Length > 0 && !coding.Equals("identity", StringComparison.OrdinalIgnoreCase))
            return "a coded range (" + coding + ")";
        if (part.ValidatorIsEtag)
        {
            if (!ResponseHeaders.TryGetValue("ETag", out var etag) || etag != part.Validator) return "the ETag changed";
        }
        else if (ResponseHeaders.TryGetValue("Last-Modified", out var modified) && modified != part.Validator)
        {
            return "the file changed (Last-Modified)";
        }
        return null;
    }

    // "bytes FIRST-LAST/TOTAL"
    private static bool TryParseContentRange(string text, out long first, out long last, out long total)
    {
        first = last = total = -1;
        var s = text.AsSpan().Trim();
        if (!s.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        s = s[6..].Trim();
        var dash = s.IndexOf('-');
        var slash = s.IndexOf('/');
        if (dash <= 0 || slash <= dash) return false;
        const NumberStyles digits = NumberStyles.None;
        return long.TryParse(s[..dash], digits, CultureInfo.InvariantCulture, out first)
               && long.TryParse(s[(dash + 1)..slash], digits, CultureInfo.InvariantCulture, out last)
               && long.TryParse(s[(slash + 1)..], digits, CultureInfo.InvariantCulture, out total)
               && first <= last && last < total;
    }

    private void CloseQuietly()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
        }
    }

    private void Keep(ReadOnlySpan<byte> chunk)
    {
        if (_keptCount + chunk.Length > _kept!.Length)
            Array.Resize(ref _kept, (int)Math.Min(Array.MaxLength, Math.Max((long)_kept.Length * 2, (long)_keptCount + chunk.Length)));
        chunk.CopyTo(_kept.AsSpan(_keptCount));
        _keptCount += chunk.Length;
    }

    /// <summary>The checked bytes of a held file under its name (created or replaced, its folder made when missing).</summary>
    private void WriteHeld(string target)
    {
        var created = false;
        try
        {
            var handle = OpenNew(target);
            created = true;
            using (handle) RandomAccess.Write(handle, _held.AsSpan(0, _heldCount), 0);
            Outcome = FetchResult.Stored;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            WriteError = e;
            // A short file under the name would only fail its check later: it goes now.
            if (created) AtomicFileWriter.DeleteQuietly(target);
            Outcome = FetchResult.NotWritten;
        }
        finally
        {
            ReleaseHeld();
        }
    }

    /// <summary>
    /// A new file under the name, its folder made when missing. Made new rather than truncated: a
    /// truncated file makes the file system write its blocks out when it is closed (it guards files
    /// replaced that way), which cost as much as making the file. An old file under the name (a
    /// leftover of another version, a part of another try) is replaced.
    /// </summary>
    private static Microsoft.Win32.SafeHandles.SafeFileHandle OpenNew(string target)
    {
        try
        {
            return File.OpenHandle(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException e) when (e is DirectoryNotFoundException or FileNotFoundException)
        {
            FirstUtil.CreateFileDirectory(target);
            return File.OpenHandle(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (File.Exists(target))
        {
            File.Delete(target);
            return File.OpenHandle(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
    }

    /// <summary>A held body turned out longer than announced: what is held goes to a temporary file and the rest streams after it.</summary>
    private void SpillHeld()
    {
        var held = _held!;
        var count = _heldCount;
        _held = null;
        _heldCount = 0;
        try
        {
            _file = AtomicFileWriter.CreateTemp(_target!, out var temp);
            _tempPath = temp;
            _file.Write(held, 0, count);
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            WriteError = e;
            Discard();
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(held);
        }
    }

    private void ReleaseHeld()
    {
        if (_held is null) return;
        System.Buffers.ArrayPool<byte>.Shared.Return(_held);
        _held = null;
        _heldCount = 0;
    }

    private void Discard()
    {
        ReleaseHeld();
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            // Closing a file whose write failed can fail again; the file goes either way.
        }
        _file = null;
        if (_tempPath is not null) AtomicFileWriter.DeleteQuietly(_tempPath);
        _tempPath = null;
        if (_inPart && _target is not null) ResumablePart.Delete(_target);
    }

    private static bool IsWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;
}
