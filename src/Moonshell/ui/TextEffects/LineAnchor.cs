namespace Moonshell;

/// <summary>Where a <see cref="TextUnderline"/> bar's extra width goes.</summary>
public enum LineAnchor
{
    /// <summary>All of it on the right.</summary>
    左 = 0,
    /// <summary>Half on each side.</summary>
    中 = 1,
    /// <summary>All of it on the left.</summary>
    右 = 2,
}
