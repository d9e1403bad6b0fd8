namespace Moonshell;

/// <summary>
/// Search state of one cell as an object. The search itself keeps this state in flat per-cell arrays
/// (see SearchNode): one object per cell cost a cache miss per look.
/// </summary>
public sealed class PathNode
{
    /// <summary>Total estimate: <see cref="_g"/> + <see cref="_h"/>.</summary>
    public float _f;
    /// <summary>Cost from the start.</summary>
    public float _g;
    /// <summary>Heuristic distance to the end.</summary>
    public float _h;
    public MapCell _pos;
    /// <summary>The node this one is reached from; the start node is its own parent.</summary>
    public PathNode? _parent;

    public PathNodeStatus _status;
}
