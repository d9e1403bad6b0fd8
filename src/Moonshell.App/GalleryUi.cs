/*
 * Builds UI objects in code: AddText goes through Add, and Stretch reshapes a rect that already
 * exists.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.App;

/// <summary>The small UI builders the gallery pages share: a component on a new rect, a label, a stretch.</summary>
internal static class GalleryUi
{
    public static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component
    {
        // RectTransform is in the component list, so the cast below holds.
        var go = new GameObject(name, typeof(RectTransform), typeof(T)) { Layer = 5 };
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.GetComponent<T>()!;
    }

    public static Text AddText(Transform parent, string name, Vector2 position, Vector2 size, Font? font, int fontSize, string content)
    {
        var t = Add<Text>(parent, name, position, size);
        t.Font = font;
        t.FontSize = fontSize;
        t.text = content;
        t.Color = Color.White;
        // A label takes no pointer hits, so clicks and drags reach the graphic behind it.
        t.RaycastTarget = false;
        return t;
    }

    public static RectTransform Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // Zero offsets count from the anchors just set, so the rect equals its parent's at any
        // size.
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return rt;
    }
}
