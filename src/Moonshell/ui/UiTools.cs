using System.Numerics;
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// The scripts' helpers for finding, parenting, copying and clearing UI objects. Objects that are
/// none or destroyed are told in the log and give none, false or nothing done.
/// </summary>
public static class UiTools
{
    /// <summary>Separator of <see cref="GetHierarchy"/>.</summary>
    public const char HierarchySeparator = '\\';

    /// <summary>True for none and for an engine object that has been destroyed.</summary>
    public static bool IsNil(object? ob) => ob is null || ob is EngineObject { IsDestroyed: true };

    // ---- finding ------------------------------------------------------------------------------

    /// <summary>
    /// The component of that type on the object at <paramref name="path"/> under parent (parent
    /// itself for an empty path), else the first one among that object's descendants, inactive ones
    /// included; none when the path leads nowhere.
    /// </summary>
    public static Component? FindChildComponent(GameObject? parent, string? path, Type? type)
    {
        if (!Usable(parent, nameof(FindChildComponent))) return null;
        if (type is null)
        {
            Log.Error("UiTools.FindChildComponent: no component type given");
            return null;
        }
        var target = string.IsNullOrEmpty(path) ? parent!.Transform : parent!.Transform.Find(path);
        return target is null ? null : FirstInTree(target, type);
    }

    public static Component? FindChildComponent(Transform? parent, string? path, Type? type) =>
        FindChildComponent(ObjectOf(parent), path, type);

    public static T? FindChildComponent<T>(GameObject? parent, string? path) where T : Component =>
        FindChildComponent(parent, path, typeof(T)) as T;

    /// <summary>The object at <paramref name="path"/> under parent, or none.</summary>
    public static GameObject? FindChildObject(GameObject? parent, string? path)
    {
        if (!Usable(parent, nameof(FindChildObject)) || path is null) return null;
        return parent!.Transform.Find(path)?.GameObject;
    }

    public static GameObject? FindChildObject(Transform? parent, string? path) => FindChildObject(ObjectOf(parent), path);

    // ---- placing ------------------------------------------------------------------------------

    /// <summary>
    /// Puts child under parent at the parent's origin (anchored position (0, 0) for a rect), without
    /// rotation, at scale 1, on the parent's layer. Nothing happens without a parent.
    /// </summary>
    public static void SetParentAndAlign(GameObject? child, GameObject? parent)
    {
        if (parent is null) return;
        if (!Usable(child, nameof(SetParentAndAlign)) || !Usable(parent, nameof(SetParentAndAlign))) return;
        if (child == parent || parent.Transform.IsChildOf(child!.Transform))
        {
            Log.Error($"UiTools.SetParentAndAlign: {child!.Name} cannot go under itself or its own descendant {parent.Name}");
            return;
        }
        var t = child.Transform;
        t.SetParent(parent.Transform, false);
        if (t is RectTransform rt)
        {
            rt.AnchoredPosition = Vector2.Zero;
            var local = rt.LocalPosition;
            rt.LocalPosition = new Vector3(local.X, local.Y, 0);
        }
        else
        {
            t.LocalPosition = Vector3.Zero;
        }
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        if (child.Layer != parent.Layer) SetLayer(child, parent.Layer);
    }

    public static void SetParentAndAlign(Transform? child, Transform? parent) => SetParentAndAlign(ObjectOf(child), ObjectOf(parent));

    /// <summary>Sets the layer of the object and of every descendant, inactive ones too.</summary>
    public static void SetLayer(GameObject? go, int layer)
    {
        if (!Usable(go, nameof(SetLayer))) return;
        if (layer is < 0 or > 31)
        {
            Log.Error($"UiTools.SetLayer: layer {layer} is not 0..31");
            return;
        }
        LayerMask.SetLayerRecursively(go!, layer);
    }

    /// <summary>A copy of source placed under parent with <see cref="SetParentAndAlign(GameObject?, GameObject?)"/>; none without a source.</summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? source)
    {
        if (source is null) return null;
        if (!Usable(source, nameof(AddChild))) return null;
        if (parent is not null && !Usable(parent, nameof(AddChild))) return null;
        var copy = EngineObject.Instantiate(source);
        SetParentAndAlign(copy, parent);
        return copy;
    }

    public static GameObject? AddChild(Transform? parent, GameObject? source) => AddChild(ObjectOf(parent), source);

    /// <summary>
    /// Makes a rect fill its anchors (both corner offsets (0, 0), anchors as they are). An object
    /// without a rect transform is left where it is.
    /// </summary>
    public static void SetStretch(GameObject? go)
    {
        if (!Usable(go, nameof(SetStretch))) return;
        var rt = LuaCallShellUtil.GetRectTransform(go);
        if (rt is null)
        {
            Log.Error($"UiTools.SetStretch: {go!.Name} has no rect transform; left as it is");
            return;
        }
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    public static void SetStretch(Transform? transform) => SetStretch(ObjectOf(transform));

    // ---- naming and clearing ------------------------------------------------------------------

    /// <summary>The names from the root object down to obj, joined by a backslash.</summary>
    public static string GetHierarchy(GameObject? obj)
    {
        if (!Usable(obj, nameof(GetHierarchy))) return "";
        var names = new List<string>();
        for (var t = obj!.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        var sb = new StringBuilder();
        for (var i = names.Count - 1; i >= 0; i--)
        {
            sb.Append(names[i]);
            if (i > 0) sb.Append(HierarchySeparator);
        }
        return sb.ToString();
    }

    public static string GetHierarchy(Transform? transform) => GetHierarchy(ObjectOf(transform));

    /// <summary>Destroys every child of parent (at the end of the frame, like any destroy).</summary>
    public static void RemoveChild(GameObject? parent)
    {
        if (!Usable(parent, nameof(RemoveChild))) return;
        var children = parent!.Transform.Children;
        if (children.Count == 0) return;
        // Collected first: a destroy may change the child list while it is walked.
        var doomed = new GameObject[children.Count];
        for (var i = 0; i < doomed.Length; i++) doomed[i] = children[i].GameObject;
        foreach (var child in doomed) EngineObject.Destroy(child);
    }

    public static void RemoveChild(Transform? parent) => RemoveChild(ObjectOf(parent));

    // ---- internals ----------------------------------------------------------------------------

    // A destroyed transform's object is destroyed with it, so it reads as destroyed, not as none.
    private static GameObject? ObjectOf(Transform? t) => t?.GameObject;

    private static bool Usable(GameObject? go, string operation)
    {
        if (go is null)
        {
            Log.Error($"UiTools.{operation}: no object given");
            return false;
        }
        if (go.IsDestroyed)
        {
            Log.Error($"UiTools.{operation}: {go.Name} is destroyed");
            return false;
        }
        return true;
    }

    private static Component? FirstInTree(Transform t, Type type)
    {
        var own = t.GameObject.GetComponent(type);
        if (own is not null) return own;
        foreach (var child in t.Children)
        {
            if (child.IsDestroyed) continue;
            var found = FirstInTree(child, type);
            if (found is not null) return found;
        }
        return null;
    }
}
