namespace Moonshell;

/// <summary>
/// Search state of one cell, kept in one flat array per grid (the cell's mark and total live in
/// arrays of their own, read far more often).
/// </summary>
internal struct SearchNode
{
    /// <summary>Cost from the start.</summary>
    public float G;
    /// <summary>Index of the cell this one is reached from; the start is its own parent.</summary>
    public int Parent;
    /// <summary>
    /// The last line test into this cell: from-index × 2 + clear. In open ground many nodes share a
    /// parent and would test the same line into the same cell again. Only valid while
    /// the cell's mark is of the current search: a cell gets a line test only when it is reached or
    /// about to be (an unreached cell always takes the first answer), so the mark is set with it.
    /// </summary>
    public uint Sight;
}
