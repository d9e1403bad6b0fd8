using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Audio;

/// <summary>
/// The output without a device: it keeps every clip and voice with its levels, so everything above
/// it behaves as with sound, and tests can see what would be heard.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, string> _clips = new();
    private readonly Dictionary<int, HeadlessVoice> _voices = new();
    private readonly List<HeadlessVoice> _history = new();
    private int _lastClip;
    private int _lastVoice;

    public string Name => "silent";

    /// <summary>Clips decoded and not yet unloaded.</summary>
    public int LoadedClipCount => _clips.Count;

    /// <summary>Every clip load asked for, including reloads.</summary>
    public int ClipLoads { get; private set; }

    /// <summary>Voices playing now.</summary>
    public IReadOnlyCollection<HeadlessVoice> ActiveVoices => _voices.Values;

    /// <summary>Every voice ever started, in order, stopped ones included.</summary>
    public IReadOnlyList<HeadlessVoice> StartedVoices => _history;

    public int Updates { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>When set, clip loads fail (a device that cannot decode).</summary>
    public bool RefuseClips { get; set; }

    public HeadlessVoice? FindVoice(int voice) => _voices.GetValueOrDefault(voice);

    public bool IsClipLoaded(int clip) => _clips.ContainsKey(clip);

    public int LoadClip(AudioClip clip, AudioClipInfo info)
    {
        ClipLoads++;
        if (RefuseClips || IsDisposed) return 0;
        var id = ++_lastClip;
        _clips[id] = clip.Name;
        return id;
    }

    public void UnloadClip(int clip) => _clips.Remove(clip);

    public int StartVoice(int clip, float volume, float pitch, bool loop)
    {
        if (IsDisposed || !_clips.TryGetValue(clip, out var name)) return 0;
        var voice = new HeadlessVoice(++_lastVoice, clip, name, volume, pitch, loop);
        _voices[voice.Id] = voice;
        _history.Add(voice);
        return voice.Id;
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Changes++;
    }

    public void StopVoice(int voice)
    {
        if (_voices.Remove(voice, out var v)) v.IsPlaying = false;
    }

    public void Update() => Updates++;

    public void Dispose()
    {
        foreach (var v in _voices.Values) v.IsPlaying = false;
        _voices.Clear();
        _clips.Clear();
        IsDisposed = true;
    }
}
