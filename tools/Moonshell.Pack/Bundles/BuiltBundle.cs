namespace Moonshell.Pack.Bundles;

/// <summary>A bundle file the build wrote.</summary>
public sealed record BuiltBundle(string Name, string Path, string Hash, IReadOnlyList<string> Dependencies, int AssetCount);
