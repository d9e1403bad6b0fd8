using System.Numerics;

namespace Moonshell.Engine.Animations;

/// <summary>One property of one object over a clip's time: the object by path below the animated one ("" itself).</summary>
[Serializable]
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property;
    public AnimationKey[] keys = Array.Empty<AnimationKey>();

    /// <summary>The value at <paramref name="time"/>: the first key's before it, the last key's after, linear between.</summary>
    public Vector3 Evaluate(float time)
    {
        var k = keys;
        if (k is null || k.Length == 0) return Vector3.Zero;
        if (time <= k[0].time || k.Length == 1) return k[0].value;
        for (var i = 1; i < k.Length; i++)
        {
            if (time > k[i].time) continue;
            var span = k[i].time - k[i - 1].time;
            var t = span > 0f ? (time - k[i - 1].time) / span : 1f;
            return Vector3.Lerp(k[i - 1].value, k[i].value, t);
        }
        return k[^1].value;
    }
}
