namespace Moonshell.Engine.Animations;

/// <summary>A clip as a legacy animation plays it: its own time and speed.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip)
    {
        Clip = clip;
        WrapMode = clip.wrapMode;
    }

    public AnimationClip Clip { get; }

    public string Name => Clip.name;

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Playback rate (1 = as authored; 0 holds; negative plays backwards).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public AnimationWrapMode WrapMode { get; set; }

    /// <summary>Being played.</summary>
    public bool Enabled { get; set; }
}
