using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonshell.Backend.Raylib.Audio;

/// <summary>
/// Plays the runtime's voices on the default audio device. A clip is decoded once into a sound;
/// every voice is an alias of it, so one clip can sound many times over itself. Loops are started
/// again when the device reports them finished.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _clipVoices = new();
    private int _lastClip;
    private int _lastVoice;
    private bool _disposed;

    private RaylibAudioOutput()
    {
    }

    private readonly record struct Voice(Sound Alias, int Clip, bool Loop);

    public string Name => "raylib";

    /// <summary>
    /// Opens the default audio device. Where there is none (servers, CI machines) or the native
    /// library cannot start it, sound goes to the silent output instead, with a log line.
    /// </summary>
    public static IAudioOutput OpenOrSilent()
    {
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning); // as the window does; device details are not news
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady()) return new RaylibAudioOutput();
            Debug.LogWarning("no audio device could be opened: sound is silent");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            Debug.LogWarning($"the audio library could not be loaded ({e.Message}): sound is silent");
        }
        return new HeadlessAudioOutput();
    }

    public int LoadClip(AudioClip clip, AudioClipInfo info)
    {
        if (_disposed) return 0;
        var wave = RL.LoadWaveFromMemory("." + clip.Format, clip.Data);
        if (!RL.IsWaveValid(wave)) return 0;
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound)) return 0;
        var id = ++_lastClip;
        _clips[id] = sound;
        return id;
    }

    public void UnloadClip(int clip)
    {
        if (!_clips.Remove(clip, out var sound)) return;
        // Aliases share the clip's samples: they go first.
        _clipVoices.Clear();
        foreach (var (id, v) in _voices)
            if (v.Clip == clip) _clipVoices.Add(id);
        foreach (var id in _clipVoices) StopVoice(id);
        RL.UnloadSound(sound);
    }

    public int StartVoice(int clip, float volume, float pitch, bool loop)
    {
        if (_disposed || !_clips.TryGetValue(clip, out var sound)) return 0;
        var alias = RL.LoadSoundAlias(sound);
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPitch(alias, pitch);
        RL.PlaySound(alias);
        var id = ++_lastVoice;
        _voices[id] = new Voice(alias, clip, loop);
        return id;
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        RL.SetSoundVolume(v.Alias, volume);
        RL.SetSoundPitch(v.Alias, pitch);
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        RL.StopSound(v.Alias);
        RL.UnloadSoundAlias(v.Alias);
    }

    public void Update()
    {
        foreach (var v in _voices.Values)
            if (v.Loop && !RL.IsSoundPlaying(v.Alias)) RL.PlaySound(v.Alias);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values)
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
        _voices.Clear();
        foreach (var s in _clips.Values) RL.UnloadSound(s);
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}
