/*
 * Keeps a set of thin Image children under a text, one per laid-out line. Awake, LateUpdate and
 * Refresh all record the current string and then call Build, which lays the text out again,
 * destroys the previous images and creates new ones. Only a changed string triggers this by
 * itself; after a change of size, font or colour, Refresh has to be called.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// Underlines a text with one image per line, children named "underLine1", "underLine2", …, made
/// again whenever the text's string changes (checked after every frame's updates).
/// </summary>
public class UnderLine : Behaviour
{
    public const string ChildPrefix = "underLine";

    public Text? text;
    /// <summary>
    /// The string the present images were built for.
    /// </summary>
    public string? lastText;

    protected override void Awake()
    {
        text = GameObject.GetComponent<Text>();
        if (text is null)
        {
            Log.Error("UnderLine: no Text on " + GameObject.Name);
            return;
        }
        lastText = text.text;
        Build();
    }

    protected override void LateUpdate()
    {
        if (text is null || text.IsDestroyed) return;
        if (string.Equals(text.text, lastText, StringComparison.Ordinal)) return;
        lastText = text.text;
        Build();
    }

    /// <summary>Makes the underline images again now.</summary>
    public void Refresh()
    {
        if (text is null || text.IsDestroyed) return;
        lastText = text.text;
        Build();
    }

    private void Build()
    {
        var t = text!;
        var rt = t.RectTransform;
        var gen = t.CachedTextGeneratorForLayout;
        // Laid out here with the rect's current size, so the records match the string without
        // waiting for a mesh rebuild.
        gen.Populate(t.text, t.GetGenerationSettings(rt.Rect.Size));
        var lines = gen.Lines;
        var chars = gen.Characters;

        var children = Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            // Matches the prefix anywhere in the name, so other direct children must not contain
            // it.
            if (!child.IsDestroyed && child.GameObject.Name.Contains(ChildPrefix, StringComparison.Ordinal))
                Destroy(child.GameObject);
        }

        var ppu = t.PixelsPerUnit;
        for (var i = 0; i < lines.Count; i++)
        {
            var first = lines[i].StartCharIdx;
            var h = lines[i].Height;
            // Exclusive end, so e is the line's last character; an empty range at the start gives
            // e = -1 and is skipped.
            var end = i + 1 < lines.Count ? lines[i + 1].StartCharIdx : gen.CharacterCount;
            var e = end - 1;
            if (first < 0 || first >= chars.Count || e < 0 || e >= chars.Count) continue;
            var s = chars[first].CursorPos;
            // Dividing by pixels per unit turns generator units into local ones: 200 wide at 2
            // gives 100.
            var width = (chars[e].CursorPos.X + chars[e].CharWidth - s.X) / ppu;

            var go = new GameObject(ChildPrefix + (i + 1), typeof(RectTransform), typeof(Image)) { Layer = GameObject.Layer };
            var line = (RectTransform)go.Transform;
            line.SetParent(Transform, false);
            // With the pivot at the top left, the position below puts the bar's top edge on the
            // line's bottom, and its 2 units hang beneath.
            line.Pivot = new Vector2(0, 1);
            line.SizeDelta = new Vector2(width, 2);
            line.LocalPosition = new Vector3(s.X / ppu, (s.Y - h) / ppu, 0);
            go.GetComponent<Image>()!.Color = t.Color;
        }
    }
}
