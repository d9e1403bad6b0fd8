namespace Moonshell.Engine.Assets.Zip;

/// <summary>
/// Random-access bytes behind an archive: a file (or a slice of one) or an array. Reads are
/// positional, so several threads may read one source at once.
/// </summary>
internal abstract class ZipSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="offset"/>; false when the source ends first.</summary>
    public abstract bool ReadExactlyAt(long offset, Span<byte> destination);

    /// <summary>The bytes in place when the source is an array (no copy), else false.</summary>
    public virtual bool TryGetArraySegment(long offset, int count, out ArraySegment<byte> segment)
    {
        segment = default;
        return false;
    }

    public virtual void Dispose() { }
}
