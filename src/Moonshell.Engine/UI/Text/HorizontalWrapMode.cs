namespace Moonshell.Engine.UI;

/// <summary>What a line wider than the extents does.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break into further lines.</summary>
    Wrap = 0,

    /// <summary>Run past the edge; only line feeds break.</summary>
    Overflow = 1,
}
