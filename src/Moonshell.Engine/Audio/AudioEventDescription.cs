using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Audio;

/// <summary>One entry of a bank's event table: what plays when the event's path is started.</summary>
public sealed class AudioEventDescription
{
    private int _nextInSequence;

    private readonly AudioBankClip[] _clips;

    internal AudioEventDescription(string path, AudioBankClip[] clips, AudioBank bank)
    {
        Path = path;
        _clips = clips;
        Clips = Array.ConvertAll(clips, c => c.Clip);
        Bank = bank;
    }

    /// <summary>The event's path, "event:/group/name" by convention.</summary>
    public string Path { get; }

    public AudioBank Bank { get; }

    public IReadOnlyList<AudioClip> Clips { get; }

    public AudioClipPick Pick { get; init; } = AudioClipPick.Random;

    /// <summary>Base volume of every instance (1 is the clip as recorded).</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Base pitch (playback rate) of every instance.</summary>
    public float Pitch { get; init; } = 1f;

    /// <summary>A looping event plays until it is stopped.</summary>
    public bool Loop { get; init; }

    /// <summary>Whether the instance's position and the listener's attenuate it.</summary>
    public bool Spatial { get; init; }

    /// <summary>Up to this distance a spatial instance plays at full volume.</summary>
    public float MinDistance { get; init; } = 1f;

    /// <summary>From this distance on a spatial instance is silent.</summary>
    public float MaxDistance { get; init; } = 20f;

    /// <summary>Seconds a stop with fade-out takes.</summary>
    public float FadeOut { get; init; } = AudioRuntime.DefaultFadeOutSeconds;

    public IReadOnlyList<AudioParameterDescription> Parameters { get; init; } = Array.Empty<AudioParameterDescription>();

    public int IndexOfParameter(string name)
    {
        for (var i = 0; i < Parameters.Count; i++)
            if (string.Equals(Parameters[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Gain of a spatial event at a distance: 1 up to the minimum, falling linearly to 0 at the maximum.</summary>
    public float Attenuation(float distance)
    {
        if (!Spatial || distance <= MinDistance) return 1f;
        if (distance >= MaxDistance) return 0f;
        return 1f - (distance - MinDistance) / (MaxDistance - MinDistance);
    }

    internal AudioBankClip ChooseClip(Random random)
    {
        if (_clips.Length == 1) return _clips[0];
        if (Pick == AudioClipPick.Sequence)
        {
            var clip = _clips[_nextInSequence];
            _nextInSequence = (_nextInSequence + 1) % _clips.Length;
            return clip;
        }
        return _clips[random.Next(_clips.Length)];
    }

    internal ReadOnlySpan<AudioBankClip> BankClips => _clips;
}
