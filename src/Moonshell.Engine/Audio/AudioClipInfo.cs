namespace Moonshell.Engine.Audio;

/// <summary>What a clip's header says: enough to know how long it plays.</summary>
public readonly record struct AudioClipInfo(int SampleRate, int Channels, long Frames)
{
    /// <summary>Length in seconds at normal pitch.</summary>
    public double Duration => SampleRate > 0 ? (double)Frames / SampleRate : 0;
}
