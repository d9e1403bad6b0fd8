using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Tests.ui;

/// <summary>
/// A headless pointer scene for texts: the demo's CJK font, texts on the canvas, and sprite atlases
/// registered with <see cref="AtlasUtil"/> as a loaded atlas bundle registers them.
/// </summary>
public sealed class RichTextScene : IDisposable
{
    private static readonly Lazy<byte[]> FontBytes = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "demo", "fonts", "wqy-microhei.ttf");
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        throw new InvalidOperationException("demo/fonts/wqy-microhei.ttf not found above " + AppContext.BaseDirectory);
    });

    /// <summary>One font for every test: its glyph atlas only grows.</summary>
    public static readonly Lazy<Font> SharedFont = new(() => new Font("wqy-microhei", FontBytes.Value));

    public readonly PointerScene Pointer = new();

    /// <summary>Every error and warning logged while the scene lives.</summary>
    public readonly List<string> Problems = new();

    public RichTextScene()
    {
        AtlasUtil.ResetForNewRun();
        Debug.LogMessageReceived += OnLog;
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Warning or LogType.Exception or LogType.Assert)
            lock (Problems) Problems.Add(text);
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        AtlasUtil.ResetForNewRun();
        Pointer.Dispose();
    }

    public GameObject Canvas => Pointer.Canvas;

    /// <summary>A text centred on the screen, pivot at its centre, of the given size in canvas units.</summary>
    public Text AddText(string content, Vector2 size, int fontSize = 20, string name = "Text", params Type[] more)
    {
        var types = new List<Type> { typeof(RectTransform), typeof(Text) };
        var go = new GameObject(name, types.ToArray());
        go.Transform.SetParent(Canvas.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size;
        var text = go.GetComponent<Text>()!;
        text.Font = SharedFont.Value;
        text.FontSize = fontSize;
        text.Color = Color.White;
        text.text = content;
        foreach (var t in more) go.AddComponent(t);
        return text;
    }

    /// <summary>
    /// Registers atlas <paramref name="atlas"/> with sprites of the given pixel sizes, side by side on
    /// one texture, each filled with its own colour.
    /// </summary>
    public static Dictionary<string, Sprite> AddAtlas(string atlas, params (string Name, int Width, int Height)[] sprites)
    {
        var width = sprites.Sum(s => s.Width) + sprites.Length;
        var height = sprites.Max(s => s.Height);
        var texture = new Texture2D(width, height) { Name = atlas };
        var dic = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var x = 0;
        foreach (var (name, w, h) in sprites)
        {
            var colour = new Color32((byte)(40 + x % 200), 200, (byte)(255 - x % 200), 255);
            for (var py = 0; py < h; py++)
                for (var px = 0; px < w; px++)
                    texture.SetPixel(x + px, py, colour);
            dic[name] = new Sprite(texture, new Rect(x, 0, w, h), new Vector2(0, 0), 1f) { Name = name };
            x += w + 1;
        }
        texture.Apply();
        AtlasUtil.atlasDic[atlas] = dic;
        return dic;
    }

    /// <summary>Screen point of a local point of a rect.</summary>
    public static Vector2 ScreenOf(Transform t, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), t.LocalToWorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The centre of a rect on the screen.</summary>
    public static Vector2 CentreOf(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public void Step(int frames = 1) => Pointer.Step(frames);
}
