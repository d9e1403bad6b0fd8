/*
 * Draws one string twice with the same font, before and after other texts make the font's glyph
 * atlas grow, and compares the two areas in a single window screenshot. The beforeCapture callback
 * adds the texts between frames, so the early text has already been drawn from the smaller atlas
 * when the filling starts. The atlas's area and Generation are noted just before that, to prove
 * afterwards that it really grew.
 */
using System.Numerics;
using System.Text;
using Moonshell.App;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.Backend.Tests;

/// <summary>A text drawn before its font's glyph atlas grew still shows its own glyphs afterwards.</summary>
public class GlyphAtlasScreenshotTests
{
    private const string Sample = "版本 1.0.2 资源 Resource 更新";
    private static readonly Color Bg = new(0.1f, 0.1f, 0.12f, 1f);

    private static Text AddText(Transform canvas, string name, Font font, string content, int size, Vector2 position, Vector2 box)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Text));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = box;
        var t = go.GetComponent<Text>()!;
        t.Font = font;
        t.FontSize = size;
        t.Color = Color.White;
        t.text = content;
        return t;
    }

    private static string Ideographs(int first, int count)
    {
        var sb = new StringBuilder();
        // With first = 300 + 140 * i and a count of 140, the six fills cover offsets 300 to 439,
        // 440 to 579 and so on up to 1139, so no character repeats between them.
        for (var i = 0; i < count; i++) sb.Append((char)(0x4E00 + first + i));
        return sb.ToString();
    }

    [WindowFact]
    public void An_earlier_text_renders_like_a_fresh_one_after_the_atlas_grows()
    {
        WindowThread.Run(() =>
        {
            World.Reset(new ManualClock());
            Debug.ConsoleEnabled = false;
            var demo = GalleryAssets.FindDemoFolder();
            Assert.NotNull(demo);
            // A font of its own: its atlas starts at the first size.
            var font = GalleryAssets.LoadFont(demo!)!;
            var cam = new GameObject("Main Camera", typeof(Camera)) { Tag = "MainCamera" }.GetComponent<Camera>()!;
            cam.BackgroundColor = Bg;
            var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).Transform;
            var early = AddText(canvas, "Early", font, Sample, 22, new Vector2(0, 150), new Vector2(600, 40));
            var atlas = GlyphAtlas.For(font)!;
            var firstArea = 0;
            var generation = 0;
            Text? fresh = null;

            var shot = WindowRun.Capture(frames: 5, beforeCapture: f =>
            {
                if (f == 1)
                {
                    // The early text is drawn; now fill the atlas past a growth with many sizes and characters.
                    firstArea = atlas.Texture.Width * atlas.Texture.Height;
                    generation = atlas.Generation;
                    // Sizes run from 16 to 61 in steps of 9. The fills sit 3000 units to the side,
                    // so they load the atlas without covering the compared texts.
                    for (var i = 0; i < 6; i++)
                        AddText(canvas, "Fill" + i, font, Ideographs(300 + 140 * i, 140), 16 + 9 * i, new Vector2(3000, 0), new Vector2(1400, 1400));
                }
                // Made one frame after the fills, so its glyphs are looked up in the atlas as it
                // is by then.
                if (f == 2) fresh = AddText(canvas, "Fresh", font, Sample, 22, new Vector2(0, -50), new Vector2(600, 40));
            }, name: "glyph-atlas-growth");
            var where = WindowRun.Where("glyph-atlas-growth");

            Assert.True(atlas.Texture.Width * atlas.Texture.Height > firstArea, $"the atlas grew from {firstArea} {where}");
            Assert.NotEqual(generation, atlas.Generation);
            Assert.NotNull(fresh);

            // Same string, same size, 200 pixels apart: the two must look the same, pixel for pixel.
            var box = ScreenBoxes.Of(early.Transform);
            var x0 = (int)box.XMin;
            var y0 = (int)box.YMin;
            var w = (int)box.Width;
            var h = (int)box.Height;
            var a = ScreenBoxes.Pixels(shot, x0, y0, w, h);
            var b = ScreenBoxes.Pixels(shot, x0, y0 - 200, w, h);
            var ink = a.Count(c => c.R > 128);
            // Without this check two empty areas would count as equal.
            Assert.True(ink > 200, $"the early text is drawn: {ink} bright pixels {where}");
            var differ = 0;
            for (var i = 0; i < a.Length; i++)
                if (Math.Abs(a[i].R - b[i].R) > 40) differ++;
            // One pixel in fifty of the bright ones may differ by more than 40 in red: with 1000
            // bright pixels, 20 are allowed.
            Assert.True(differ <= ink / 50, $"{differ} pixels differ between the early text and a fresh render ({ink} bright) {where}");
        });
    }
}
