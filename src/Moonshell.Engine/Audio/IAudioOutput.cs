using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Audio;

/// <summary>
/// Where the runtime's voices sound: a device, or nothing at all. The runtime owns lifetimes, fades
/// and mixing levels; an output only decodes clips and plays voices at the volume and pitch it is
/// given. Handles are positive; 0 means "could not". Called on the main thread only.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>For log lines ("silent", "raylib").</summary>
    string Name { get; }

    /// <summary>Decodes a clip's samples; returns a clip handle, or 0 when the clip cannot be decoded.</summary>
    int LoadClip(AudioClip clip, AudioClipInfo info);

    void UnloadClip(int clip);

    /// <summary>Starts a voice of a loaded clip from its beginning; returns a voice handle, or 0.</summary>
    int StartVoice(int clip, float volume, float pitch, bool loop);

    /// <summary>Volume 0..1 (already mixed) and pitch as a playback rate.</summary>
    void SetVoice(int voice, float volume, float pitch);

    void StopVoice(int voice);

    /// <summary>Once a frame, after the runtime's changes.</summary>
    void Update();
}
