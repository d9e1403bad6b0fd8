/*
 * Serves positional reads from a window of an open file: offsets passed in count from the start of
 * the window and are shifted by its base before each read.
 */
using Microsoft.Win32.SafeHandles;

namespace Moonshell.Engine.Assets.Zip;

/// <summary>A file, or a slice of one (a stored archive entry inside the package).</summary>
internal sealed class FileZipSource : ZipSource
{
    private readonly SafeFileHandle _handle;
    private readonly long _base;
    private readonly bool _ownsHandle;

    public FileZipSource(SafeFileHandle handle, long baseOffset, long length, bool ownsHandle)
    {
        _handle = handle;
        _base = baseOffset;
        Length = length;
        _ownsHandle = ownsHandle;
    }

    public override long Length { get; }

    public override bool ReadExactlyAt(long offset, Span<byte> destination)
    {
        if (offset < 0 || offset + destination.Length > Length) return false;
        var position = _base + offset;
        // One read may return fewer bytes than asked for, so the loop goes on until the span is
        // full; zero bytes means the file ended early.
        while (destination.Length > 0)
        {
            var n = RandomAccess.Read(_handle, destination, position);
            if (n <= 0) return false;
            destination = destination[n..];
            position += n;
        }
        return true;
    }

    public override void Dispose()
    {
        if (_ownsHandle) _handle.Dispose();
    }
}
