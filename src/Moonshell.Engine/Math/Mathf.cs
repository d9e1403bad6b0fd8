namespace Moonshell.Engine;

/// <summary>Float helpers the engine's callers share.</summary>
public static class Mathf
{
    /// <summary>The smallest positive single float: the floor of the tolerance near zero.</summary>
    public const float Epsilon = float.Epsilon;

    /// <summary>
    /// Equal within a relative tolerance of 1e-6 of the larger magnitude, with a tiny absolute floor
    /// so values next to zero compare as equal too.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);
}
