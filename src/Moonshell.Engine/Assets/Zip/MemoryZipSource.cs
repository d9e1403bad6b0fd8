/*
 * Serves a window of a byte array as an archive source, either by copying into a span or by
 * handing out a segment of the array itself.
 */
namespace Moonshell.Engine.Assets.Zip;

internal sealed class MemoryZipSource : ZipSource
{
    private readonly byte[] _data;
    private readonly int _base;

    public MemoryZipSource(byte[] data, int offset, int length)
    {
        _data = data;
        _base = offset;
        Length = length;
    }

    public override long Length { get; }

    public override bool ReadExactlyAt(long offset, Span<byte> destination)
    {
        if (offset < 0 || offset + destination.Length > Length) return false;
        _data.AsSpan(_base + (int)offset, destination.Length).CopyTo(destination);
        return true;
    }

    public override bool TryGetArraySegment(long offset, int count, out ArraySegment<byte> segment)
    {
        if (offset < 0 || count < 0 || offset + count > Length)
        {
            segment = default;
            return false;
        }
        // The segment shares the array given to the constructor, so a change to that array shows
        // through it.
        segment = new ArraySegment<byte>(_data, _base + (int)offset, count);
        return true;
    }
}
