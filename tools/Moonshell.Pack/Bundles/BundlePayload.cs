namespace Moonshell.Pack.Bundles;

/// <summary>One file inside a bundle archive; already compressed formats are stored as they are.</summary>
public sealed record BundlePayload(string Entry, byte[] Data, bool Compress);
