namespace Moonshell.Lua.Tests.Samples;

/// <summary>A sample class whose == compares values while Equals compares identity; a negative mark refuses to compare.</summary>
public sealed class Mark
{
    public Mark(int value) => Value = value;

    public int Value { get; }

    public static bool operator ==(Mark? a, Mark? b) =>
        a is null || b is null ? ReferenceEquals(a, b) : a.Value < 0 || b.Value < 0 ? throw new InvalidOperationException("no negative marks") : a.Value == b.Value;

    public static bool operator !=(Mark? a, Mark? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => Value;
}
