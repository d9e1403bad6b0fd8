namespace Moonshell.Engine;

/// <summary>Time of the current frame. Game time is scaled by <see cref="TimeScale"/>; unscaled time is not.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;

    /// <summary>Game time since the start, in seconds (scaled).</summary>
    public static float GameTime => (float)S.GameTime;

    public static double GameTimeAsDouble => S.GameTime;

    /// <summary>Real time since start-up, read from the clock at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)S.Realtime;

    /// <summary>Duration of the last frame, scaled.</summary>
    public static float DeltaTime => S.DeltaTime;

    public static float UnscaledTime => (float)S.UnscaledTime;

    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    public static int FrameCount => S.FrameCount;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = Math.Max(0f, value);
    }

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = Math.Max(1e-4f, value);
    }
}
