/*
 * Compares two ways of drawing the same quads in a real window. A setup method opens the window,
 * builds a canvas of images or text and passes it to Finish, which renders it once and copies
 * every drawn quad into parallel arrays of source, destination and tint. Direct replays those
 * arrays with raylib calls, while ThroughBackend lets the renderer draw the live canvas. The
 * window must be open before the renderer or a texture is created, and Cleanup closes it last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Moonshell.Backend.Raylib;
using Moonshell.Engine;
using Moonshell.Engine.UI;
using Raylib_cs;
using EngineTexture = Moonshell.Engine.Assets.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Moonshell.Bench.UI;

/// <summary>
/// One frame (clear, draw, swap) in an 800 × 600 window: 2,000 atlas images, or 200 lines of text,
/// drawn by the UI system through the Raylib backend, against raylib drawing the same quads directly
/// with DrawTexturePro from the same textures. Needs a display (run under xvfb-run on a server).
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UiDrawBenchmark
{
    /// <summary>
    /// SetupImages lays these out 50 to a row in 16 × 15 cells, so 2000 images make 40 rows and
    /// exactly fill 800 × 600. Another count needs another grid.
    /// </summary>
    private const int Images = 2000;
    private const int TextLines = 200;

    private RaylibRenderer _renderer = null!;
    private Raylib_cs.Texture2D _texture;
    /// <summary>
    /// The three arrays run in parallel: index i in each describes the same quad, in the canvas's
    /// draw order. Finish fills them together.
    /// </summary>
    private Rectangle[] _src = Array.Empty<Rectangle>();
    private Rectangle[] _dst = Array.Empty<Rectangle>();
    private RlColor[] _tint = Array.Empty<RlColor>();

    private static void OpenWindow()
    {
        // Checked first, so a machine without a display gets a clear message before any raylib
        // window call.
        if (!RaylibHost.DisplayAvailable()) throw new InvalidOperationException("UiDrawBenchmark needs a display: run it under xvfb-run");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(800, 600, "Moonshell UI benchmark");
        // A target of 0 turns off raylib's frame limiter; otherwise EndDrawing would wait and the
        // wait would be timed as drawing.
        Raylib_cs.Raylib.SetTargetFPS(0);
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        // The engine's screen size has to equal the window size given to InitWindow, and Finish
        // relies on the same height of 600 when it flips y.
        Screen.Width = 800;
        Screen.Height = 600;
    }

    private static RectTransform Canvas() =>
        (RectTransform)new GameObject("Canvas", typeof(RectTransform), typeof(Moonshell.Engine.UI.Canvas)).Transform;

    /// <summary>
    /// Anchors and pivot are all zero, so pos is the offset of the new object's lower left corner
    /// from its parent's lower left corner, with y going up. Both setups can therefore place items
    /// with plain grid arithmetic.
    /// </summary>
    private static T Add<T>(Moonshell.Engine.Transform parent, Vector2 pos, Vector2 size) where T : Component
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform), typeof(T));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return go.GetComponent<T>()!;
    }

    /// <summary>
    /// BenchmarkDotNet runs this setup only for the two image benchmarks named here; the text pair
    /// has its own. Both benchmarks of a pair thus start from the same scene.
    /// </summary>
    [GlobalSetup(Targets = new[] { nameof(ImagesDirect), nameof(ImagesThroughBackend) })]
    public void SetupImages()
    {
        OpenWindow();
        var tex = new EngineTexture(64, 64) { Name = "bench-atlas" };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                tex.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 4), (byte)(x < 32 ? 200 : 60), 255));
        tex.Apply();
        var sprites = new Moonshell.Engine.Assets.Sprite[4];
        // Cuts the 64 × 64 texture into four 32 × 32 quarters: i = 1 starts at (32, 0), i = 2 at
        // (0, 32).
        for (var i = 0; i < 4; i++)
            sprites[i] = new Moonshell.Engine.Assets.Sprite(tex, new Rect(i % 2 * 32, i / 2 * 32, 32, 32), new Vector2(0.5f, 0.5f));
        var root = Canvas();
        for (var i = 0; i < Images; i++)
        {
            // Column is i % 50 and row is i / 50, so i = 1999 lands at (784, 585). The 14 × 13
            // size leaves a gap of 2 in each direction, so images do not overlap.
            var img = Add<Moonshell.Engine.UI.Image>(root, new Vector2(i % 50 * 16, i / 50 * 15), new Vector2(14, 13));
            img.Sprite = sprites[i % 4];
            // Green runs from 1 down to 0.4 in a cycle of seven, which makes the tints differ
            // between neighbours and shows that the colour is carried per quad.
            img.Color = new Moonshell.Engine.Color(1, 1 - i % 7 * 0.1f, 1, 1);
        }
        Finish(root);
    }

    [GlobalSetup(Targets = new[] { nameof(TextDirect), nameof(TextThroughBackend) })]
    public void SetupText()
    {
        OpenWindow();
        var font = new Moonshell.Engine.Assets.Font("wqy-microhei", File.ReadAllBytes(FindFont()));
        var root = Canvas();
        for (var i = 0; i < TextLines; i++)
        {
            var t = Add<Text>(root, new Vector2(i % 4 * 200, i / 4 * 12), new Vector2(200, 14));
            t.Font = font;
            t.FontSize = 11;
            // Overflow keeps a line that is wider than its 200 box from wrapping onto a second
            // row.
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.text = $"第{i}行 line {i}: 月光之城 moonshell";
        }
        Finish(root);
    }

    /// <summary>Builds meshes and uploads textures once, then takes the drawn quads for the direct path.</summary>
    private void Finish(RectTransform root)
    {
        // Rendering comes first because the loop below reads the canvas's draw items and meshes,
        // and the texture is uploaded only after the frame has been drawn.
        _renderer = new RaylibRenderer();
        Raylib_cs.Raylib.BeginDrawing();
        _renderer.Render();
        Raylib_cs.Raylib.EndDrawing();
        var canvas = root.GameObject.GetComponent<Moonshell.Engine.UI.Canvas>()!;
        var src = new List<Rectangle>();
        var dst = new List<Rectangle>();
        var tint = new List<RlColor>();
        EngineTexture? texture = null;
        foreach (var item in canvas.DrawItems)
        {
            var g = item.Graphic;
            // The first item's texture stands for all of them, so the scene must draw from a
            // single texture. The setups keep to this with one atlas or one font.
            texture ??= g.MainTexture;
            var m = g.Transform.LocalToWorldMatrix;
            var verts = g.Mesh.Vertices;
            // Takes four vertices per quad; the q + 3 test ignores an incomplete group at the end.
            for (var q = 0; q + 3 < verts.Count; q += 4)
            {
                // Starting from the opposite extremes makes the first vertex replace both bounds,
                // so the box does not depend on the order of the corners.
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                var uvMin = new Vector2(float.MaxValue);
                var uvMax = new Vector2(float.MinValue);
                for (var k = 0; k < 4; k++)
                {
                    var p = Vector3.Transform(verts[q + k].Position, m);
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                    var uv = new Vector2(verts[q + k].Uv0.X, verts[q + k].Uv0.Y);
                    uvMin = Vector2.Min(uvMin, uv);
                    uvMax = Vector2.Max(uvMax, uv);
                }
                var tw = texture.Width;
                var th = texture.Height;
                // V counts up from the bottom while raylib's source y counts down from the top, so
                // the top edge comes from uvMax. With a height of 64 and v from 0 to 0.5, y is 32
                // and the height is 32.
                src.Add(new Rectangle(uvMin.X * tw, (1 - uvMax.Y) * th, (uvMax.X - uvMin.X) * tw, (uvMax.Y - uvMin.Y) * th));
                // World y goes up and window y goes down: a quad whose top is at 13 gets y = 600 -
                // 13 = 587.
                dst.Add(new Rectangle(min.X, 600 - max.Y, max.X - min.X, max.Y - min.Y));
                // DrawTexturePro takes one tint for the whole quad, so the first vertex's colour
                // is used for all four corners.
                var c = verts[q].Color;
                tint.Add(new RlColor(c.R, c.G, c.B, c.A));
            }
        }
        _src = src.ToArray();
        _dst = dst.ToArray();
        _tint = tint.ToArray();
        _texture = Upload(texture!);
    }

    /// <summary>
    /// The pixel array is pinned only for the call, which is enough because raylib copies the
    /// pixels to the GPU before it returns. The texture belongs to this class, and Cleanup unloads
    /// it.
    /// </summary>
    private static unsafe Raylib_cs.Texture2D Upload(EngineTexture t)
    {
        fixed (byte* p = t.Rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
    }

    private static string FindFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "demo", "fonts", "wqy-microhei.ttf");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("demo/fonts/wqy-microhei.ttf not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The renderer and the texture are released before CloseWindow, since closing the window also
    /// ends the graphics context they live in.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        Raylib_cs.Raylib.UnloadTexture(_texture);
        Raylib_cs.Raylib.CloseWindow();
    }

    /// <summary>
    /// Begin, clear and end match ThroughBackend, so the two timings differ only in how the quads
    /// are submitted.
    /// </summary>
    private void Direct()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        for (var i = 0; i < _src.Length; i++)
            Raylib_cs.Raylib.DrawTexturePro(_texture, _src[i], _dst[i], Vector2.Zero, 0, _tint[i]);
        Raylib_cs.Raylib.EndDrawing();
    }

    private void ThroughBackend()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        _renderer.Render();
        Raylib_cs.Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("2,000 images")]
    public void ImagesDirect() => Direct();

    [Benchmark, BenchmarkCategory("2,000 images")]
    public void ImagesThroughBackend() => ThroughBackend();

    [Benchmark(Baseline = true), BenchmarkCategory("200 text lines")]
    public void TextDirect() => Direct();

    [Benchmark, BenchmarkCategory("200 text lines")]
    public void TextThroughBackend() => ThroughBackend();
}
