namespace Moonshell;

/// <summary>One line of the <see cref="PatchIndex"/>.</summary>
public sealed record PatchEntry(string Path, string OldCrc, string PatchPath, string PatchCrc, long PatchBytes);
