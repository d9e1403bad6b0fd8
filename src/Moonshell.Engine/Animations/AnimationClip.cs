using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Animations;

/// <summary>
/// Keyed tracks that move, rotate, scale and fade objects over <see cref="length"/> seconds.
/// Clips are data on the component that plays them (a legacy animation's list, an animator
/// controller's states), so they travel in prefabs with it.
/// </summary>
[Serializable]
public sealed class AnimationClip
{
    public string name = "";
    public float length;
    public AnimationWrapMode wrapMode = AnimationWrapMode.Once;
    public AnimationTrack[] tracks = Array.Empty<AnimationTrack>();

    public string Name => name;

    /// <summary>Seconds; a negative or non-finite length counts as 0.</summary>
    public float Length => float.IsFinite(length) && length > 0f ? length : 0f;

    /// <summary>Sets every track's target under <paramref name="root"/> to its value at <paramref name="time"/>.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        var list = tracks;
        if (list is null) return;
        foreach (var track in list)
        {
            if (track is null) continue;
            var target = string.IsNullOrEmpty(track.path) ? root.Transform : root.Transform.Find(track.path);
            if (target is null) continue;
            var v = track.Evaluate(time);
            switch (track.property)
            {
                case AnimatedProperty.Position:
                    target.LocalPosition = v;
                    break;
                case AnimatedProperty.Rotation:
                    target.LocalEulerAngles = v;
                    break;
                case AnimatedProperty.Scale:
                    target.LocalScale = v;
                    break;
                case AnimatedProperty.Alpha:
                    SetAlpha(target.GameObject, v.X);
                    break;
            }
        }
    }

    private static void SetAlpha(GameObject go, float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (go.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = alpha;
            return;
        }
        if (go.GetComponent<Graphic>() is { } g)
        {
            var c = g.Color;
            c.A = alpha;
            g.Color = c;
            return;
        }
        if (go.GetComponent<SpriteRenderer>() is { } s)
        {
            var c = s.Color;
            c.A = alpha;
            s.Color = c;
        }
    }
}
