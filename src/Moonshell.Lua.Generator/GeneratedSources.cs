using System;
using System.Collections.Generic;
using System.Linq;

namespace Moonshell.Lua.Generator;

/// <summary>The files one run produces, compared by content so an unchanged exposure list emits nothing new.</summary>
internal sealed class GeneratedSources : IEquatable<GeneratedSources>
{
    public GeneratedSources(IReadOnlyList<KeyValuePair<string, string>> files) => Files = files;

    public IReadOnlyList<KeyValuePair<string, string>> Files { get; }

    public bool Equals(GeneratedSources? other) =>
        other is not null && Files.Count == other.Files.Count
        && Files.Zip(other.Files, (a, b) => a.Key == b.Key && a.Value == b.Value).All(x => x);

    public override bool Equals(object? obj) => Equals(obj as GeneratedSources);

    public override int GetHashCode() => Files.Count;
}
