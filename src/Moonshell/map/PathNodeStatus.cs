namespace Moonshell;

/// <summary>Where a node stands in the current search.</summary>
public enum PathNodeStatus
{
    none = 0,
    open = 1,
    closed = 2,
}
