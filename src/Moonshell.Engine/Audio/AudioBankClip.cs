using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Audio;

/// <summary>A clip of a loaded bank with its length and, once decoded, the output's handle.</summary>
internal sealed class AudioBankClip
{
    public AudioBankClip(AudioClip clip, AudioClipInfo info)
    {
        Clip = clip;
        Info = info;
    }

    public AudioClip Clip { get; }
    public AudioClipInfo Info { get; }

    /// <summary>The output's handle of the decoded samples; 0 while not decoded.</summary>
    public int Handle;

    /// <summary>Set when the output could not decode the clip, so it is not tried every play.</summary>
    public bool Failed;

    /// <summary>Instances playing this clip right now.</summary>
    public int Voices;
}
