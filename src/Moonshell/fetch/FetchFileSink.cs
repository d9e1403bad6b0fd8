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

    private readonly FetchRequest _request;
    private readonly string? _target;
    private readonly IFetchCheck? _check;
    private readonly Crc32 _crc = new();
    private IFetchInspector? _inspector;
    private FileStream? _file;
    private string? _tempPath;
    private byte[]? _kept;
    private int _keptCount;
    private long _received;
    private long _expected = -1;

    public FetchFileSink(FetchRequest request, IFetchCheck? check)
    {
        _request = request;
        _target = request.TargetPath;
        _check = check;
    }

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
        _inspector = _check?.Begin(_request, expectedLength);
        if (_request.KeepBytes)
            _kept = new byte[expectedLength >= 0 && expectedLength <= MaxKeptPreallocation ? expectedLength : 16 * 1024];
        if (_target is null) return true;
        try
        {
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
        Discard();
    }

    private void Keep(ReadOnlySpan<byte> chunk)
    {
        if (_keptCount + chunk.Length > _kept!.Length)
            Array.Resize(ref _kept, (int)Math.Min(Array.MaxLength, Math.Max((long)_kept.Length * 2, (long)_keptCount + chunk.Length)));
        chunk.CopyTo(_kept.AsSpan(_keptCount));
        _keptCount += chunk.Length;
    }

    private void Discard()
    {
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
    }

    private static bool IsWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;
}
