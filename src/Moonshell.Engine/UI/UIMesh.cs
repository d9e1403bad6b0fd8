namespace Moonshell.Engine.UI;

/// <summary>The vertices and triangle indices a graphic draws, in the graphic's local space.</summary>
public sealed class UIMesh
{
    internal readonly List<UIVertex> VertexList = new();
    internal readonly List<int> IndexList = new();

    public IReadOnlyList<UIVertex> Vertices => VertexList;

    /// <summary>Three indices per triangle.</summary>
    public IReadOnlyList<int> Indices => IndexList;

    public int VertexCount => VertexList.Count;

    /// <summary>Changes whenever the mesh is rebuilt.</summary>
    public int Version { get; internal set; }

    public void Clear()
    {
        VertexList.Clear();
        IndexList.Clear();
        Version++;
    }
}
