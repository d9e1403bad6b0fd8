/*
 * Checks that StaticBatchingUtility.Combine merges the meshes that share a material under a root
 * and leaves the other renderers alone. Piece builds children of one triangle each, and the test
 * compares the combined mesh, its material and its bounds with where those children stood.
 */
using System.Numerics;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.Tests.Rendering;

public class StaticBatchingUtilityTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this reset keeps objects from an
    /// earlier test out of the next.
    /// </summary>
    public StaticBatchingUtilityTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    private static MeshRenderer Piece(Transform parent, Vector3 at, Material? material)
    {
        var go = new GameObject("piece", typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        var mesh = new Mesh("tri") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY } };
        mesh.Triangles = new[] { 0, 1, 2 };
        go.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        var r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Meshes_sharing_a_material_become_one_mesh_in_the_roots_space_and_their_renderers_go_off()
    {
        var root = new GameObject("town");
        root.Transform.Position = new Vector3(100, 0, 0);
        var stone = new Material(Shader.Find("Unlit/Texture")!);
        var wood = new Material(Shader.Find("Unlit/Texture")!);
        var a = Piece(root.Transform, new Vector3(1, 0, 0), stone);
        var b = Piece(root.Transform, new Vector3(5, 0, 0), stone);
        // Neither of these may be merged: wood is used by a single renderer, and bare has no
        // material to group by.
        var lone = Piece(root.Transform, Vector3.Zero, wood);
        var bare = Piece(root.Transform, Vector3.Zero, null);

        Assert.Equal(1, StaticBatchingUtility.Combine(root));
        Assert.False(a.Enabled || b.Enabled);
        Assert.True(lone.Enabled && bare.Enabled);
        var combined = root.Transform.Children.Select(c => c.GameObject).Single(g => g.Name.StartsWith("Combined Mesh"));
        var mesh = combined.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(stone, combined.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, mesh.Triangles);
        // Vertex 4 is the second corner of b: 5 + 1 = 6 in the root's space, without the root's
        // own offset of 100.
        Assert.Equal(new Vector3(6, 0, 0), mesh.Vertices[4]);
        // Where it is drawn is where the pieces were.
        Assert.Equal(106f, combined.GetComponent<MeshRenderer>()!.Bounds.Max.X, 3);
        // The first call left a and b switched off, so a second call finds nothing more to merge.
        Assert.Equal(0, StaticBatchingUtility.Combine(root));
    }
}
