using System.Numerics;
using Moonshell.Engine.Tests.UI.Text;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI;

public class TextGraphicTests
{
    /// <summary>Records the vertices and the generator's records as the effect saw them.</summary>
    private sealed class Probe : BaseMeshEffect
    {
        public List<UIVertex> Seen = new();

        public override void ModifyMesh(VertexHelper vh)
        {
            Seen.Clear();
            var v = new UIVertex();
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                Seen.Add(v);
            }
        }
    }

    private static (UiHarness h, Moonshell.Engine.UI.Text text) Make(float scale, string content)
    {
        var h = new UiHarness(1600, 1200);
        h.Canvas.ScaleFactor = scale;
        var rt = UiHarness.Rect("text", h.Root, Vector2.Zero, new Vector2(300, 100), typeof(Moonshell.Engine.UI.Text));
        var text = rt.GameObject.GetComponent<Moonshell.Engine.UI.Text>()!;
        text.Font = TestFonts.SharedCjk.Value;
        text.FontSize = 20;
        text.text = content;
        h.Step();
        return (h, text);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Mesh_has_one_quad_per_character_in_rect_units_and_effects_see_generator_units(float scale)
    {
        var (h, text) = Make(scale, "Ab 中<color=#ff000000>x</color>");
        var probe = text.GameObject.AddComponent<Probe>();
        h.Step();
        Assert.Equal(scale, text.PixelsPerUnit);
        var gen = text.CachedTextGenerator;
        var length = text.text.Length;
        Assert.Equal(length + 1, gen.CharacterCount);
        Assert.Equal(4 * length, text.Mesh.VertexCount);
        Assert.Equal(4 * length, probe.Seen.Count);
        for (var i = 0; i < probe.Seen.Count; i++)
        {
            // The effect sees the generator's vertices as they are; the drawn mesh is in rect units.
            Assert.Equal(gen.Verts[i].Position, probe.Seen[i].Position);
            Assert.True(Vector3.Distance(gen.Verts[i].Position / scale, text.Mesh.Vertices[i].Position) < 1e-4f);
        }
        // Character records and vertices share units: the quad of "A" starts at its record's cursor.
        var a = gen.Characters[0];
        Assert.Equal(a.CursorPos.X, probe.Seen.Take(4).Min(v => v.Position.X), 0);
        Assert.Same(GlyphAtlas.For(text.Font)!.Texture, text.MainTexture);
        // Vertical placement: 20 pt text at the top of a 100-unit rect whose pivot is the centre.
        Assert.InRange(probe.Seen.Max(v => v.Position.Y) / scale, 30, 50);
    }

    [Fact]
    public void Preferred_sizes_are_in_rect_units_whatever_the_scale()
    {
        var (h1, t1) = Make(1f, "Hello world, 你好世界");
        var w1 = t1.PreferredWidth;
        var h1Height = t1.PreferredHeight;
        var (h2, t2) = Make(2f, "Hello world, 你好世界");
        // Advances are rounded to whole pixels at each scale, so the sizes agree closely, not exactly.
        Assert.InRange(t2.PreferredWidth, w1 * 0.97f, w1 * 1.03f);
        Assert.InRange(t2.PreferredHeight, h1Height * 0.95f, h1Height * 1.05f);
        Assert.True(w1 > 150, $"width {w1}");
        // Wrapping at the rect's width adds lines.
        t2.RectTransform.SizeDelta = new Vector2(60, 100);
        Assert.True(t2.PreferredHeight > h1Height * 2);
        Assert.NotNull(h1);
        Assert.NotNull(h2);
    }

    [Fact]
    public void Changing_the_text_or_the_canvas_scale_lays_it_out_again()
    {
        var (h, text) = Make(1f, "one");
        Assert.Equal(12, text.Mesh.VertexCount);
        text.text = "three";
        h.Step();
        Assert.Equal(20, text.Mesh.VertexCount);
        var before = text.CachedTextGenerator.Characters[4].CursorPos.X;
        h.Canvas.ScaleFactor = 2f;
        h.Step();
        Assert.Equal(2f, text.PixelsPerUnit);
        var after = text.CachedTextGenerator.Characters[4].CursorPos.X;
        Assert.InRange(after, before * 2 - 2, before * 2 + 2);
        // Null text and no font draw nothing, without errors.
        text.text = null!;
        h.Step();
        Assert.Equal(0, text.Mesh.VertexCount);
        text.text = "x";
        text.Font = null;
        h.Step();
        Assert.Equal(0, text.Mesh.VertexCount);
    }

    [Fact]
    public void Rich_text_can_be_switched_off()
    {
        var (h, text) = Make(1f, "<b>x</b>");
        var rich = text.CachedTextGenerator.CharacterCountVisible;
        Assert.Equal(8, rich);
        var visibleRich = text.Mesh.Vertices.Select(v => v.Position.X).Distinct().Count();
        text.SupportRichText = false;
        h.Step();
        var plain = text.Mesh.Vertices.Select(v => v.Position.X).Distinct().Count();
        Assert.True(plain > visibleRich, "tags shown as text make more distinct glyph edges");
    }
}
