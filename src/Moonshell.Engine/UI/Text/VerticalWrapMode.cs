namespace Moonshell.Engine.UI;

/// <summary>What lines below the bottom of the extents do.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit whole are dropped, and so are their characters.</summary>
    Truncate = 0,

    /// <summary>Lines run past the edge.</summary>
    Overflow = 1,
}
