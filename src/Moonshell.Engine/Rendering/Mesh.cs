/*
 * Stores mesh data in private arrays that are replaced whole, never edited in place, and raises a
 * version number with each accepted change. Assigning vertices also refreshes the local bounds,
 * while normals are rebuilt only when RecalculateNormals is called. Vertices must be set before
 * triangles, because indices are checked against the current vertex list. MeshRenderer reads the
 * vertex count and bounds to place the mesh in the world.
 */
using System.Numerics;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// Triangles over a vertex list, with texture coordinates, normals and colours. The array
/// properties hand out and take copies, so a caller never edits the mesh behind its back.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color32[] _colors = Array.Empty<Color32>();
    private Bounds _bounds;

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
            RecalculateBounds();
            Version++;
        }
    }

    /// <summary>Three vertex indices per triangle; indices outside the vertex list are refused.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            value ??= Array.Empty<int>();
            // A refused list leaves the old triangles and Version untouched.
            if (value.Length % 3 != 0)
            {
                Debug.LogError($"mesh '{Name}': {value.Length} triangle indices is not a multiple of 3");
                return;
            }
            foreach (var i in value)
            {
                // The unsigned cast turns a negative index into a huge one, so one comparison
                // checks both ends: with 4 vertices, 0 to 3 pass, while 4 and -1 fail.
                if ((uint)i >= (uint)_vertices.Length)
                {
                    Debug.LogError($"mesh '{Name}': triangle index {i} is outside the {_vertices.Length} vertices");
                    return;
                }
            }
            _triangles = (int[])value.Clone();
            Version++;
        }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); Version++; }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); Version++; }
    }

    public Color32[] Colors32
    {
        get => (Color32[])_colors.Clone();
        set { _colors = (Color32[])(value ?? Array.Empty<Color32>()).Clone(); Version++; }
    }

    /// <summary>
    /// In the mesh's own space; MeshRenderer transforms it to world space.
    /// </summary>
    public Bounds Bounds => _bounds;

    /// <summary>Changes whenever the mesh data does (drawing backends re-upload on change).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The spans view the current arrays without copying; one taken before a change still shows the
    /// old array.
    /// </summary>
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Color32> ColorSpan => _colors;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _uv = Array.Empty<Vector2>();
        _normals = Array.Empty<Vector3>();
        _colors = Array.Empty<Color32>();
        _bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        // Seeding with a real vertex keeps the origin out of the box: x values 2 and 5 give 2 to
        // 5, not 0 to 5.
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = Bounds.MinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            var a = _vertices[_triangles[t]];
            var b = _vertices[_triangles[t + 1]];
            var c = _vertices[_triangles[t + 2]];
            // Left unnormalised, the cross product is twice the triangle's area long, so larger
            // triangles weigh more: legs of 2 and 2 at a right angle give length 4, legs of 1 and
            // 1 give 1.
            var n = Vector3.Cross(b - a, c - a);
            normals[_triangles[t]] += n;
            normals[_triangles[t + 1]] += n;
            normals[_triangles[t + 2]] += n;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            // A vertex in no triangle, or whose face normals cancel out, has a sum near zero; it
            // gets straight up instead of a division by zero.
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        _normals = normals;
        Version++;
    }
}
