using System.Numerics;

namespace Moonshell.Engine.Audio;

/// <summary>A snapshot of a playing event instance.</summary>
/// <param name="Volume">The instance's own volume (set by play or <see cref="AudioRuntime.SetVolume"/>).</param>
/// <param name="EffectiveVolume">What the output plays at: master, event, instance, parameters, distance and fade.</param>
/// <param name="Elapsed">Seconds into the clip.</param>
/// <param name="Voice">The output's voice handle; 0 when the instance plays silently.</param>
public readonly record struct AudioInstanceInfo(
    int Key,
    string Path,
    string BankName,
    string ClipName,
    Vector3 Position,
    float Volume,
    float EffectiveVolume,
    float Pitch,
    double Elapsed,
    double ClipLength,
    bool Loop,
    bool IsFadingOut,
    int Voice);
