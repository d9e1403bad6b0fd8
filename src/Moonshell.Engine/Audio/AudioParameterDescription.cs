namespace Moonshell.Engine.Audio;

/// <summary>
/// A named control of an event. Its value is clamped to [<see cref="Min"/>, <see cref="Max"/>]; it
/// may scale the instance's volume and pitch, each linearly between two factors across the range.
/// </summary>
public sealed class AudioParameterDescription
{
    public AudioParameterDescription(string name, float min, float max, float defaultValue,
        (float AtMin, float AtMax)? volume = null, (float AtMin, float AtMax)? pitch = null)
    {
        Name = name;
        Min = Math.Min(min, max);
        Max = Math.Max(min, max);
        Default = Clamp(defaultValue);
        Volume = volume;
        Pitch = pitch;
    }

    public string Name { get; }
    public float Min { get; }
    public float Max { get; }
    public float Default { get; }

    /// <summary>Volume factor at the bottom and the top of the range; null when the value leaves the volume alone.</summary>
    public (float AtMin, float AtMax)? Volume { get; }

    /// <summary>Pitch factor at the bottom and the top of the range; null when the value leaves the pitch alone.</summary>
    public (float AtMin, float AtMax)? Pitch { get; }

    public float Clamp(float value) => float.IsNaN(value) ? Default : Math.Clamp(value, Min, Max);

    internal float VolumeFactor(float value) => Volume is { } v ? Lerp(v.AtMin, v.AtMax, value) : 1f;

    internal float PitchFactor(float value) => Pitch is { } p ? Lerp(p.AtMin, p.AtMax, value) : 1f;

    private float Lerp(float a, float b, float value)
    {
        var t = Max > Min ? (value - Min) / (Max - Min) : 0f;
        return a + (b - a) * t;
    }
}
