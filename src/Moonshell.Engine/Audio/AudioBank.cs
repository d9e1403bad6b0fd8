namespace Moonshell.Engine.Audio;

/// <summary>A loaded bank: its clips and its event table, under the name it was loaded with.</summary>
public sealed class AudioBank
{
    private readonly List<AudioEventDescription> _events = new();
    private AudioBankClip[] _clips = Array.Empty<AudioBankClip>();

    internal AudioBank(string name, string source)
    {
        Name = name;
        Source = source;
    }

    public string Name { get; }

    /// <summary>Where the bank was read from (a path or URL as given, or "memory").</summary>
    public string Source { get; }

    public IReadOnlyList<AudioEventDescription> Events => _events;

    /// <summary>Whether every clip's samples are decoded (at load, or since).</summary>
    public bool SamplesLoaded { get; internal set; }

    /// <summary>False once unloaded; its playing instances may still finish.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Instances of the bank's events that play now.</summary>
    public int PlayingInstances { get; internal set; }

    internal ReadOnlySpan<AudioBankClip> Clips => _clips;

    internal void SetContent(AudioBankClip[] clips, List<AudioEventDescription> events)
    {
        _clips = clips;
        _events.Clear();
        _events.AddRange(events);
    }
}
