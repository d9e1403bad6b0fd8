using System.Numerics;

namespace Moonshell.Engine.Audio;

/// <summary>A playing event: pooled by the runtime, so starting one rarely allocates.</summary>
internal sealed class AudioEventInstance
{
    public int Key;
    public AudioEventDescription Event = null!;
    public AudioBankClip Clip = null!;
    public int Voice;
    public Vector3 Position;
    public float Volume = 1f;
    public float[] Parameters = Array.Empty<float>();
    public int ParameterCount;

    /// <summary>Seconds of the clip played (pitch speeds it up); wraps for loops.</summary>
    public double Elapsed;

    /// <summary>The frame it started in: that frame's time passed before it existed.</summary>
    public int StartFrame;

    public bool Fading;
    public float FadeTime;
    public float FadeRemaining;

    /// <summary>What the output was last told, so unchanged voices are left alone.</summary>
    public float SentVolume = -1f;
    public float SentPitch = -1f;

    public void Reset()
    {
        Key = 0;
        Event = null!;
        Clip = null!;
        Voice = 0;
        Position = default;
        Volume = 1f;
        ParameterCount = 0;
        Elapsed = 0;
        StartFrame = 0;
        Fading = false;
        FadeTime = FadeRemaining = 0f;
        SentVolume = SentPitch = -1f;
    }
}
