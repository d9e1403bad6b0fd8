namespace Moonshell.Engine.Assets.Zip;

/// <summary>One file of a zip archive as its central directory describes it.</summary>
public readonly record struct ZipEntryInfo(
    string Name,
    ushort Method,
    uint Crc32,
    long CompressedLength,
    long Length,
    long LocalHeaderOffset)
{
    public const ushort Stored = 0;
    public const ushort Deflated = 8;

    public bool IsStored => Method == Stored;
}
