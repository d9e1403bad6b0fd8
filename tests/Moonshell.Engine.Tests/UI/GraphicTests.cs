/*
 * Checks the meshes, texture coordinates, materials and draw items that UI graphics produce, along
 * with the effects, masks and canvas groups that change them. Most tests place one graphic with
 * UiHarness, set its properties, call Step to have the mesh rebuilt, and compare vertices with
 * numbers worked out from the rect. Rects are centred on their own origin, so a width of 100 runs
 * from -50 to 50. Shift and Doubler are mesh effects that exist only for these tests, and SpriteOf
 * makes the sprites.
 */
using System.Numerics;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>Moves every vertex by an offset and records that it ran.</summary>
    private sealed class Shift : BaseMeshEffect
    {
        /// <summary>
        /// Shared by all instances, so that the order of calls between two effects can be seen. A
        /// test has to clear it before each part it wants to measure.
        /// </summary>
        public static readonly List<string> Calls = new();
        public Vector3 By;
        public string Tag = "";

        public override void ModifyMesh(VertexHelper vh)
        {
            Calls.Add(Tag);
            var v = new UIVertex();
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                // The vertex is a copy, so the change takes effect only once SetUIVertex writes it
                // back.
                vh.PopulateUIVertex(ref v, i);
                v.Position += By;
                vh.SetUIVertex(v, i);
            }
        }
    }

    /// <summary>Doubles the mesh as a triangle stream: a copy in red, then the original.</summary>
    private sealed class Doubler : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var stream = new List<UIVertex>();
            vh.GetUIVertexStream(stream);
            // UIVertex is a value type: colouring v changes the copy and leaves the vertices in
            // stream as they were.
            var copies = stream.Select(v => { v.Color = new Color32(255, 0, 0, 255); return v; }).ToList();
            copies.AddRange(stream);
            // Without this the quad's own four vertices and six indices would remain in front of
            // the stream.
            vh.Clear();
            vh.AddUIVertexTriangleStream(copies);
        }
    }

    [Fact]
    public void Mesh_effects_run_in_component_order_and_inactive_ones_are_skipped()
    {
        var h = new UiHarness();
        var rt = UiHarness.Rect("img", h.Root, Vector2.Zero, new Vector2(100, 50), typeof(Image));
        var go = rt.GameObject;
        Shift.Calls.Clear();
        var a = go.AddComponent<Shift>();
        a.Tag = "a";
        a.By = new Vector3(1, 0, 0);
        var b = go.AddComponent<Shift>();
        b.Tag = "b";
        b.By = new Vector3(0, 2, 0);
        h.Step();
        Assert.Equal(new[] { "a", "b" }, Shift.Calls);
        var mesh = go.GetComponent<Image>()!.Mesh;
        Assert.Equal(4, mesh.VertexCount);
        // The lower left corner of a 100 x 50 rect is (-50, -25). Effect a adds 1 to x and b adds
        // 2 to y, giving (-49, -23).
        Assert.Equal(new Vector3(-49, -23, 0), mesh.Vertices[0].Position);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.Indices);

        Shift.Calls.Clear();
        b.Enabled = false;
        h.Step();
        Assert.Equal(new[] { "a" }, Shift.Calls);
        // A rebuild starts from a fresh quad, so the shift by a is applied once and does not add
        // up to -48. Disabling b was enough to cause the rebuild.
        Assert.Equal(new Vector3(-49, -25, 0), mesh.Vertices[0].Position);

        // Nothing dirty: no rebuild.
        Shift.Calls.Clear();
        h.Step(3);
        Assert.Empty(Shift.Calls);
        // A new colour makes the mesh dirty, and the rebuild runs the enabled effects again.
        go.GetComponent<Image>()!.Color = Color.Red;
        h.Step();
        Assert.Equal(new[] { "a" }, Shift.Calls);
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.Vertices[3].Color);
    }

    [Fact]
    public void Effects_can_replace_the_mesh_with_a_triangle_stream()
    {
        var h = new UiHarness();
        var rt = UiHarness.Rect("img", h.Root, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        rt.GameObject.AddComponent<Doubler>();
        h.Step();
        var mesh = rt.GameObject.GetComponent<Image>()!.Mesh;
        // As a stream the quad's two triangles take 3 vertices each with none shared, which makes
        // 6, and doubling gives 12 with the indices simply counting up.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(Enumerable.Range(0, 12), mesh.Indices);
        Assert.All(mesh.Vertices.Take(6), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        Assert.All(mesh.Vertices.Skip(6), v => Assert.Equal(new Color32(255, 255, 255, 255), v.Color));
        // The stream follows the original triangles (0,1,2), (2,3,0).
        Assert.Equal(mesh.Vertices[8].Position, mesh.Vertices[9].Position);
        Assert.Equal(mesh.Vertices[6].Position, mesh.Vertices[11].Position);
    }

    [Fact]
    public void Vertex_helper_reads_writes_and_appends()
    {
        var vh = new VertexHelper();
        var quad = new UIVertex[4];
        // Each vertex carries its own index as its x, so the values read back show which vertex
        // was used.
        for (var i = 0; i < 4; i++) quad[i] = VertexHelper.Vertex(new Vector3(i, 0, 0), new Color32(1, 2, 3, 4), Vector4.Zero);
        vh.AddUIVertexQuad(quad);
        vh.AddUIVertexQuad(quad);
        Assert.Equal(8, vh.CurrentVertCount);
        Assert.Equal(12, vh.CurrentIndexCount);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(new[] { 0f, 1, 2, 2, 3, 0 }, stream.Take(6).Select(v => v.Position.X));
        var v = new UIVertex();
        // With 8 vertices the last valid index is 7. Reading at 8 returns false, and writing there
        // changes nothing and does not throw.
        Assert.False(vh.PopulateUIVertex(ref v, 8));
        vh.SetUIVertex(VertexHelper.Vertex(new Vector3(9, 9, 9), default, Vector4.One), 8);
        Assert.True(vh.PopulateUIVertex(ref v, 7));
        Assert.Equal(3, v.Position.X);
        // Indices count from the start of the added vertices. The second triangle refers to 7, but
        // only 3 were given, so that triangle is dropped: 8 + 3 = 11 vertices and 12 + 3 = 15
        // indices.
        vh.AddUIVertexStream(new[] { quad[0], quad[1], quad[2] }, new[] { 0, 1, 2, 0, 1, 7 });
        Assert.Equal(11, vh.CurrentVertCount);
        Assert.Equal(15, vh.CurrentIndexCount);
        vh.Clear();
        Assert.Equal(0, vh.CurrentVertCount);
        Assert.Equal(0, vh.CurrentIndexCount);
    }

    /// <summary>
    /// Makes a sprite on a new texture with its pivot in the middle. The border holds left, bottom,
    /// right and top, in pixels.
    /// </summary>
    private static Sprite SpriteOf(int texW, int texH, Rect rect, Vector4 border = default, float ppu = 100)
    {
        var t = new Texture2D(texW, texH) { Name = "atlas" };
        return new Sprite(t, rect, new Vector2(0.5f, 0.5f), ppu, border) { Name = "s" };
    }

    [Fact]
    public void Simple_image_maps_the_sprite_rect_and_native_size_follows_pixels_per_unit()
    {
        var h = new UiHarness();
        var rt = UiHarness.Rect("img", h.Root, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        var img = rt.GameObject.GetComponent<Image>()!;
        img.Sprite = SpriteOf(256, 128, new Rect(64, 32, 64, 32), ppu: 200);
        img.SetNativeSize();
        h.Step();
        // Native size is pixels / 200 * 100 here, so 64 x 32 pixels become 32 x 16 units.
        Assert.Equal(new Vector2(32, 16), rt.Rect.Size);
        var uv = img.Mesh.Vertices.Select(v => new Vector2(v.Uv0.X, v.Uv0.Y)).ToArray();
        // The rect starts at 64 / 256 and 32 / 128, both 0.25, and ends at 128 / 256 and 64 / 128,
        // both 0.5.
        Assert.Equal(new Vector2(0.25f, 0.25f), uv[0]);
        Assert.Equal(new Vector2(0.5f, 0.5f), uv[2]);
        Assert.Same(img.Sprite.Texture, img.MainTexture);
        Assert.Equal(Shader.QueueTransparent, img.Material.RenderQueue);
        Assert.Equal("UI/Default", img.Material.Shader.Name);
    }

    [Fact]
    public void Sliced_image_keeps_borders_at_their_size()
    {
        var h = new UiHarness();
        var rt = UiHarness.Rect("img", h.Root, Vector2.Zero, new Vector2(200, 100), typeof(Image));
        var img = rt.GameObject.GetComponent<Image>()!;
        img.Sprite = SpriteOf(64, 64, new Rect(0, 0, 64, 64), new Vector4(10, 20, 10, 20));
        img.Type = Image.ImageType.Sliced;
        h.Step();
        // A grid of 3 x 3 cells with 4 vertices each makes 36. Without the centre cell 8 cells
        // remain, which makes 32.
        Assert.Equal(36, img.Mesh.VertexCount);
        var xs = img.Mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        var ys = img.Mesh.Vertices.Select(v => v.Position.Y).Distinct().OrderBy(y => y).ToArray();
        // The borders stay 10 wide and 20 high however large the rect is; only the middle
        // stretches. In the texture they end at 10 / 64 and 54 / 64.
        Assert.Equal(new[] { -100f, -90, 90, 100 }, xs);
        Assert.Equal(new[] { -50f, -30, 30, 50 }, ys);
        var us = img.Mesh.Vertices.Select(v => v.Uv0.X).Distinct().OrderBy(u => u).ToArray();
        Assert.Equal(new[] { 0f, 10f / 64, 54f / 64, 1 }, us);

        img.FillCenter = false;
        h.Step();
        Assert.Equal(32, img.Mesh.VertexCount);

        // Smaller than its borders: they shrink together.
        rt.SizeDelta = new Vector2(10, 100);
        img.FillCenter = true;
        h.Step();
        xs = img.Mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -5f, 0, 5 }, xs);
    }

    /// <summary>
    /// On a square from -50 to 50, a quarter filled horizontally covers -50 to -25 from origin 0
    /// and 25 to 50 from origin 1. Half filled vertically from origin 0 it keeps its full width and
    /// ends at y = 0.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethodType.Horizontal, 0, 0.25f, -50f, -25f, -50f, -50f)]
    [InlineData(Image.FillMethodType.Horizontal, 1, 0.25f, 25f, 50f, -50f, -50f)]
    [InlineData(Image.FillMethodType.Vertical, 0, 0.5f, -50f, 50f, -50f, -50f)]
    public void Filled_image_cuts_the_quad(Image.FillMethodType method, int origin, float amount, float x0, float x1, float y0, float yMinExpected)
    {
        var h = new UiHarness();
        var rt = UiHarness.Rect("img", h.Root, Vector2.Zero, new Vector2(100, 100), typeof(Image));
        var img = rt.GameObject.GetComponent<Image>()!;
        img.Sprite = SpriteOf(16, 16, new Rect(0, 0, 16, 16));
        img.Type = Image.ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        h.Step();
        var xs = img.Mesh.Vertices.Select(v => v.Position.X).ToArray();
        var ys = img.Mesh.Vertices.Select(v => v.Position.Y).ToArray();
        Assert.Equal(x0, xs.Min(), 3);
        Assert.Equal(x1, xs.Max(), 3);
        Assert.Equal(yMinExpected, ys.Min(), 3);
        if (method == Image.FillMethodType.Vertical) Assert.Equal(0, ys.Max(), 3);
        Assert.Equal(y0, ys.Min(), 3);
    }

    [Fact]
    public void Radial_fill_covers_the_right_amount_of_area()
    {
        var h = new UiHarness();
        var rt = UiHarness.Rect("img", h.Root, Vector2.Zero, new Vector2(100, 100), typeof(Image));
        var img = rt.GameObject.GetComponent<Image>()!;
        img.Sprite = SpriteOf(16, 16, new Rect(0, 0, 16, 16));
        img.Type = Image.ImageType.Filled;
        img.FillMethod = Image.FillMethodType.Radial360;
        foreach (var amount in new[] { 0.125f, 0.3f, 0.5f, 0.9f })
        {
            img.FillAmount = amount;
            h.Step();
            var v = img.Mesh.Vertices;
            var idx = img.Mesh.Indices;
            var area = 0f;
            for (var i = 0; i < idx.Count; i += 3)
            {
                var a = v[idx[i]].Position;
                var b = v[idx[i + 1]].Position;
                var c = v[idx[i + 2]].Position;
                // Half the cross product of two edges is the area of a triangle. The absolute
                // value makes the winding irrelevant, and the sum is the filled area provided the
                // triangles do not overlap.
                area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            }
            // Sectors of a square around its centre cover the square's area in proportion only at the
            // eighths, so compare there exactly and elsewhere loosely.
            if (amount is 0.125f or 0.5f) Assert.Equal(10000 * amount, area, 0);
            else Assert.InRange(area, 10000 * amount * 0.8f, 10000 * amount * 1.2f);
        }
    }

    [Fact]
    public void A_destroyed_sprite_is_drawn_as_a_plain_quad_with_one_warning()
    {
        var h = new UiHarness();
        var rt = UiHarness.Rect("img", h.Root, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        var img = rt.GameObject.GetComponent<Image>()!;
        img.Sprite = SpriteOf(64, 64, new Rect(0, 0, 32, 32));
        h.Step();
        // The sprite covers half of the texture each way, so its top right corner is at 0.5. The
        // plain quad below goes to 1 instead, which shows that the sprite's rect is no longer
        // used.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), img.Mesh.Vertices[2].Uv0);
        var warnings = new List<string>();
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Warning) warnings.Add(text); }
        Debug.LogMessageReceived += OnLog;
        try
        {
            EngineObject.DestroyImmediate(img.Sprite);
            // The mesh is marked dirty by hand to make sure it is rebuilt without the sprite.
            // Doing it a second time shows that another rebuild does not repeat the warning.
            img.SetVerticesDirty();
            h.Step(3);
            img.SetVerticesDirty();
            h.Step();
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
        Assert.Equal(4, img.Mesh.VertexCount);
        Assert.Equal(new Vector4(1, 1, 0, 0), img.Mesh.Vertices[2].Uv0);
        Assert.Same(UITextures.White, img.MainTexture);
        Assert.Single(warnings, w => w.Contains("was destroyed"));
    }

    [Fact]
    public void Raw_image_shows_its_uv_rect()
    {
        var h = new UiHarness();
        var rt = UiHarness.Rect("raw", h.Root, Vector2.Zero, new Vector2(10, 10), typeof(RawImage));
        var raw = rt.GameObject.GetComponent<RawImage>()!;
        raw.Texture = new Texture2D(40, 20);
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        raw.SetNativeSize();
        h.Step();
        // Native size counts only the part of the texture that is shown: half of 40 pixels across
        // and all 20 up.
        Assert.Equal(new Vector2(20, 20), rt.Rect.Size);
        Assert.Equal(new Vector4(0.5f, 0, 0, 0), raw.Mesh.Vertices[0].Uv0);
        Assert.Equal(new Vector4(1, 1, 0, 0), raw.Mesh.Vertices[2].Uv0);
        Assert.Same(raw.Texture, raw.MainTexture);
    }

    [Fact]
    public void Masks_clip_and_cull_their_children()
    {
        var h = new UiHarness();
        var view = UiHarness.Rect("view", h.Root, Vector2.Zero, new Vector2(100, 100), typeof(RectMask2D));
        // This child spans x 20 to 60, so its last 10 units stick out of the view, which ends at
        // 50. The other one starts at 180, fully outside, and is culled.
        var inside = UiHarness.Rect("inside", view, new Vector2(40, 0), new Vector2(40, 40), typeof(Image));
        var outside = UiHarness.Rect("outside", view, new Vector2(200, 0), new Vector2(40, 40), typeof(Image));
        h.Step();
        var items = h.Canvas.DrawItems;
        var a = items.Single(i => i.Graphic.GameObject == inside.GameObject);
        var b = items.Single(i => i.Graphic.GameObject == outside.GameObject);
        Assert.Equal(Rect.MinMax(-50, -50, 50, 50), a.ClipRect);
        Assert.False(a.Culled);
        Assert.True(b.Culled);
        // The part of "inside" that sticks out of the view takes no hits.
        Assert.Equal(inside.GameObject, Assert.Single(h.EventSystem.RaycastAll(h.Screen(new Vector2(45, 0)))).GameObject);
        Assert.Empty(h.EventSystem.RaycastAll(h.Screen(new Vector2(55, 0))));
        Assert.Empty(h.EventSystem.RaycastAll(h.Screen(new Vector2(200, 0))));
    }

    [Fact]
    public void Stencil_mask_hides_its_graphic_on_request_and_gives_children_a_masked_material()
    {
        var h = new UiHarness();
        var view = UiHarness.Rect("view", h.Root, Vector2.Zero, new Vector2(100, 100), typeof(Image), typeof(Mask));
        var child = UiHarness.Rect("child", view, Vector2.Zero, new Vector2(300, 40), typeof(Image));
        view.GameObject.GetComponent<Mask>()!.ShowMaskGraphic = false;
        h.Step();
        var items = h.Canvas.DrawItems;
        // The hidden mask graphic still has its draw item, marked as culled, and its rect still
        // limits the child.
        Assert.True(items.Single(i => i.Graphic.GameObject == view.GameObject).Culled);
        var c = items.Single(i => i.Graphic.GameObject == child.GameObject);
        Assert.Equal(Rect.MinMax(-50, -50, 50, 50), c.StencilRect);
        var childImage = child.GameObject.GetComponent<Image>()!;
        // The masked material is a separate object with the same shader and the same place in the
        // render queue.
        Assert.NotSame(childImage.Material, childImage.MaterialForRendering);
        Assert.Equal(3000, childImage.MaterialForRendering.RenderQueue);
        Assert.Equal("UI/Default", childImage.MaterialForRendering.Shader.Name);
        childImage.Maskable = false;
        // Opting out of masking takes effect on the next read, without a step.
        Assert.Same(childImage.Material, childImage.MaterialForRendering);
    }

    [Fact]
    public void Canvas_groups_fade_and_block()
    {
        var h = new UiHarness();
        var panel = UiHarness.Rect("panel", h.Root, Vector2.Zero, new Vector2(100, 100), typeof(CanvasGroup));
        var img = UiHarness.Rect("img", panel, Vector2.Zero, new Vector2(50, 50), typeof(Image));
        var group = panel.GameObject.GetComponent<CanvasGroup>()!;
        group.Alpha = 0.5f;
        h.Step();
        // The panel has no graphic of its own, so the image is the only draw item, and it carries
        // the group's alpha.
        Assert.Equal(0.5f, h.Canvas.DrawItems.Single().Alpha);
        Assert.Single(h.EventSystem.RaycastAll(h.Screen(Vector2.Zero)));
        // The image keeps its own RaycastTarget setting; the group above it is what takes it out
        // of the hits.
        group.BlocksRaycasts = false;
        h.Step();
        Assert.Empty(h.EventSystem.RaycastAll(h.Screen(Vector2.Zero)));
        Assert.NotNull(img);
    }
}
