namespace Moonshell.Lua.Tests.Samples;

/// <summary>
/// A sample struct like the .NET vectors: == is false for a NaN component, Equals (float.Equals) true.
/// </summary>
public readonly struct Tint : IEquatable<Tint>
{
    public Tint(float level) => Level = level;

    public float Level { get; }

    public static bool operator ==(Tint a, Tint b) => a.Level == b.Level;

    public static bool operator !=(Tint a, Tint b) => !(a == b);

    public bool Equals(Tint other) => Level.Equals(other.Level);

    public override bool Equals(object? obj) => obj is Tint t && Equals(t);

    public override int GetHashCode() => Level.GetHashCode();
}
