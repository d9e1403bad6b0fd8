namespace Moonshell.Pack.Release;

/// <summary>One line of a file list: path (relative, "/"-separated), CRC text and size in whole kilobytes.</summary>
public sealed record FileListEntry(string Path, string Crc, int SizeKb);
