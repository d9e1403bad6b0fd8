namespace Moonshell.Engine.Audio;

/// <summary>A voice of the silent output, as it would sound: what tests look at.</summary>
public sealed class HeadlessVoice
{
    internal HeadlessVoice(int id, int clip, string clipName, float volume, float pitch, bool loop)
    {
        Id = id;
        Clip = clip;
        ClipName = clipName;
        Volume = volume;
        Pitch = pitch;
        Loop = loop;
        IsPlaying = true;
    }

    public int Id { get; }
    public int Clip { get; }
    public string ClipName { get; }
    public bool Loop { get; }
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; }
    public bool IsPlaying { get; internal set; }

    /// <summary>How often its volume or pitch was changed after the start.</summary>
    public int Changes { get; internal set; }
}
