/*
 * Casts rays at box, sphere and mesh colliders and checks which is hit, where, and under which
 * layer mask. Each test first resets the world, because ray casts search shared state and would
 * find colliders left by an earlier test. Box places a collider, and casts follow at once without
 * a frame being stepped, so moves, switches and destruction must take effect immediately. The last
 * test joins camera projection to ray casting.
 */
using System.Numerics;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The collider keeps its default size of 1, so a box at z = 5 has its near face at 4.5.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name, typeof(BoxCollider)) { Layer = layer };
        go.Transform.Position = position;
        return go.GetComponent<BoxCollider>()!;
    }

    [Fact]
    public void The_nearest_hit_wins_and_a_miss_leaves_the_hit_zeroed()
    {
        World.Reset(new ManualClock());
        var near = Box("near", new Vector3(0, 0, 5));
        Box("far", new Vector3(0, 0, 10));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // The full name is needed: in this namespace, plain Physics means the test namespace
        // itself.
        Assert.True(Moonshell.Engine.Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(4.5f, hit.Distance, 5);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Same(near.Transform, hit.Transform);

        // Cast the other way, so that nothing lies ahead.
        Assert.False(Moonshell.Engine.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out var miss));
        Assert.Null(miss.Collider);
        Assert.Equal(Vector3.Zero, miss.Point);
        Assert.Equal(0, miss.Distance);
        // Too short to reach.
        Assert.False(Moonshell.Engine.Physics.Raycast(ray, out _, 4f));
        // Both near faces are reported, the closer one first.
        Assert.Equal(new[] { 4.5f, 9.5f }, Moonshell.Engine.Physics.RaycastAll(ray).Select(h => h.Distance));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    [InlineData(8, true)]
    public void The_default_mask_leaves_out_layer_two(int layer, bool hits)
    {
        World.Reset(new ManualClock());
        Box("b", new Vector3(0, 0, 5), layer);
        // No mask is passed here, so the default one decides.
        Assert.Equal(hits, Moonshell.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        // Any layer named in an explicit mask is hit, layer 2 included.
        Assert.True(Moonshell.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 100, 1 << layer));
        // The inverted mask names all layers but the box's own, so the box must be missed although
        // it lies in range.
        Assert.False(Moonshell.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 100, ~(1 << layer)));
    }

    [Fact]
    public void Hero_layer_mask_selects_hero_objects_only()
    {
        World.Reset(new ManualClock());
        // Nearer than the hero, so it would win if the mask were ignored.
        Box("ground", new Vector3(0, 0, 5));
        var hero = Box("hero", new Vector3(0, 0, 8), LayerMask.NameToLayer("Hero"));
        // 256 is 1 << 8, so the name stands for layer 8.
        Assert.Equal(256, LayerMask.GetMask("Hero"));
        Assert.True(Moonshell.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, float.PositiveInfinity, LayerMask.GetMask("Hero")));
        Assert.Same(hero, hit.Collider);
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_not_hit()
    {
        World.Reset(new ManualClock());
        var a = Box("a", new Vector3(0, 0, 5));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        a.Enabled = false;
        Assert.False(Moonshell.Engine.Physics.Raycast(ray, out _));
        a.Enabled = true;
        a.GameObject.SetActive(false);
        Assert.False(Moonshell.Engine.Physics.Raycast(ray, out _));
        a.GameObject.SetActive(true);
        // A hit in between shows that switching back on works; without it, the miss after the
        // destroy would prove nothing.
        Assert.True(Moonshell.Engine.Physics.Raycast(ray, out _));
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.False(Moonshell.Engine.Physics.Raycast(ray, out _));
    }

    [Fact]
    public void Boxes_follow_their_transform_centre_and_size()
    {
        World.Reset(new ManualClock());
        var box = Box("b", new Vector3(0, 0, 10));
        box.Center = new Vector3(0, 0, 1);
        box.Size = new Vector3(2, 2, 2);
        box.Transform.LocalScale = new Vector3(1, 1, 3);
        // Local z range (0..2) scaled by 3 around the object at z 10: world 10..16.
        Assert.True(Moonshell.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // The near face is at local z 0, which the scale leaves in place, so the distance is the
        // object's own z.
        Assert.Equal(10, hit.Distance, 4);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // The box's centre moved with the turn to (3 sin 45°, 0, 10 + 3 cos 45°).
        var centre = new Vector3(3 * MathF.Sin(MathF.PI / 4), 0, 10 + 3 * MathF.Cos(MathF.PI / 4));
        // Runs along x at the height of the turned centre, to enter through a slanted side.
        Assert.True(Moonshell.Engine.Physics.Raycast(new Ray(new Vector3(-20, 0, centre.Z), Vector3.UnitX), out hit));
        // The box is 1 deep to each side in its own x and is met at 45°, so the entry lies about 1
        // / cos 45° = 1.41 before the centre.
        Assert.InRange(hit.Point.X, centre.X - 3.2f, centre.X - 0.9f);
        var b = box.Bounds;
        // A nudge of 0.001 along the ray gives a point just inside the box, which its world bounds
        // must contain.
        Assert.True(b.Contains(hit.Point + new Vector3(0.001f, 0, 0)));
    }

    [Fact]
    public void Spheres_and_meshes_are_hit_on_their_surface()
    {
        World.Reset(new ManualClock());
        var sphereGo = new GameObject("sphere", typeof(SphereCollider));
        sphereGo.Transform.Position = new Vector3(0, 0, 10);
        sphereGo.GetComponent<SphereCollider>()!.Radius = 2;
        Assert.True(Moonshell.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // Centre at 10 less the radius of 2.
        Assert.Equal(8, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // Taken out so that only the mesh is left to hit.
        sphereGo.SetActive(false);

        var mesh = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1) },
            Triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
        var ground = new GameObject("ground", typeof(MeshFilter), typeof(MeshCollider));
        // Only the filter is given the mesh; the collider has to find it there.
        ground.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.Transform.LocalScale = new Vector3(10, 1, 10);
        // The scale stretches the quad to ±10 in x and z at y = -1, so this ray lands inside it
        // after 5 + 1 = 6 units.
        var down = new Ray(new Vector3(3, 5, 4), -Vector3.UnitY);
        Assert.True(Moonshell.Engine.Physics.Raycast(down, out hit));
        Assert.True(Vector3.Distance(new Vector3(3, -1, 4), hit.Point) < 1e-4f, $"{hit.Point}");
        Assert.Equal(6, hit.Distance, 4);
        // The corners are ordered so that the cross product of a triangle's first two edges points
        // up.
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // Either triangle will do, as the quad is split along a diagonal.
        Assert.InRange(hit.TriangleIndex, 0, 1);
        // Both faces count; outside the quad is a miss.
        Assert.True(Moonshell.Engine.Physics.Raycast(new Ray(new Vector3(3, -5, 4), Vector3.UnitY), out _));
        Assert.False(Moonshell.Engine.Physics.Raycast(new Ray(new Vector3(30, 5, 4), -Vector3.UnitY), out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Camera_rays_through_the_screen_hit_what_is_drawn_there(bool orthographic)
    {
        World.Reset(new ManualClock());
        // Set before the projection, because the screen coordinates depend on it.
        Screen.Width = 800;
        Screen.Height = 600;
        var cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        cam.Orthographic = orthographic;
        cam.Transform.Position = new Vector3(0, 10, -10);
        // A 45° pitch from 10 up and 10 back aims the camera at the origin, close to the target.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        var target = new Vector3(2, 0, 1);
        var screen = cam.WorldToScreenPoint(target);
        Assert.InRange(screen.X, 0, 800);
        Assert.InRange(screen.Y, 0, 600);
        // The projected point carries its depth in Z, which is what lets it lead back to a single
        // world point.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(target, back) < 1e-3f, $"{back}");
        var box = Box("box", target);
        // Kept small, so that a ray only slightly off the projected point would miss.
        box.Size = new Vector3(0.2f, 0.2f, 0.2f);
        Assert.True(Moonshell.Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Same(box, hit.Collider);
    }
}
