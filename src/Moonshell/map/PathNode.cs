namespace Moonshell;

/// <summary>Search state of one cell. The pool holds one per cell and is reused from search to search.</summary>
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

    // The search this node's status belongs to; a node of an older search reads as none, so the pool
    // does not have to be walked before every search.
    internal int _search;
    public PathNodeStatus _status;
}
