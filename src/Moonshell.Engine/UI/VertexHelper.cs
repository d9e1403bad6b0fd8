using System.Numerics;

namespace Moonshell.Engine.UI;

/// <summary>
/// The vertex list a graphic builds and its mesh effects edit: read and write vertex n, read the
/// triangle stream, clear, add vertices, triangles, quads and triangle streams.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public VertexHelper() { }

    public VertexHelper(UIMesh mesh)
    {
        _vertices.AddRange(mesh.VertexList);
        _indices.AddRange(mesh.IndexList);
    }

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>Reads vertex n; false (and a default vertex) when n is out of range.</summary>
    public bool PopulateUIVertex(ref UIVertex vertex, int i)
    {
        if ((uint)i >= (uint)_vertices.Count)
        {
            vertex = default;
            return false;
        }
        vertex = _vertices[i];
        return true;
    }

    public UIVertex GetUIVertex(int i) => (uint)i < (uint)_vertices.Count ? _vertices[i] : default;

    /// <summary>Writes vertex n; ignored when n is out of range.</summary>
    public void SetUIVertex(UIVertex vertex, int i)
    {
        if ((uint)i < (uint)_vertices.Count) _vertices[i] = vertex;
    }

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(Vertex(position, color, new Vector4(uv0, 0, 0)));

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) => _vertices.Add(Vertex(position, color, uv0));

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
    {
        var v = Vertex(position, color, uv0);
        v.Uv1 = uv1;
        v.Normal = normal;
        v.Tangent = tangent;
        _vertices.Add(v);
    }

    /// <summary>A vertex facing the viewer with the given position, colour and first texture coordinate.</summary>
    public static UIVertex Vertex(Vector3 position, Color32 color, Vector4 uv0)
    {
        var v = UIVertex.Simple;
        v.Position = position;
        v.Color = color;
        v.Uv0 = uv0;
        return v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Appends four vertices as the triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4) return;
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++) _vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void AddUIVertexQuad(UIVertex[] quad) => AddUIVertexQuad(quad.AsSpan());

    /// <summary>Appends vertices with their own index list (indices relative to the appended vertices).</summary>
    public void AddUIVertexStream(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices)
    {
        var start = _vertices.Count;
        foreach (var v in vertices) _vertices.Add(v);
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            if ((uint)indices[i] >= (uint)vertices.Count || (uint)indices[i + 1] >= (uint)vertices.Count ||
                (uint)indices[i + 2] >= (uint)vertices.Count) continue;
            AddTriangle(start + indices[i], start + indices[i + 1], start + indices[i + 2]);
        }
    }

    /// <summary>Appends a triangle stream: every three vertices are one triangle.</summary>
    public void AddUIVertexTriangleStream(IReadOnlyList<UIVertex> stream)
    {
        var start = _vertices.Count;
        var whole = stream.Count - stream.Count % 3;
        for (var i = 0; i < whole; i++) _vertices.Add(stream[i]);
        for (var i = 0; i < whole; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>The mesh as a triangle stream: one vertex per triangle corner, in index order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        foreach (var i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Copies the vertices and indices into a mesh.</summary>
    public void FillMesh(UIMesh mesh)
    {
        mesh.VertexList.Clear();
        mesh.VertexList.AddRange(_vertices);
        mesh.IndexList.Clear();
        mesh.IndexList.AddRange(_indices);
        mesh.Version++;
    }
}
