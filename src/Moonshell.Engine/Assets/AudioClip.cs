namespace Moonshell.Engine.Assets;

/// <summary>Encoded audio (WAV, OGG or MP3 bytes) with its name; the audio layer decodes it.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, byte[] data, string format)
    {
        Name = name;
        Data = data;
        Format = format;
    }

    public byte[] Data { get; }

    /// <summary>"wav", "ogg" or "mp3".</summary>
    public string Format { get; }
}
