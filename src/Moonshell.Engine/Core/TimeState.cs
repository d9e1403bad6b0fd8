/*
 * Holds one world's clock values and advances them once per BeginFrame call, keeping scaled and
 * unscaled time side by side.
 */
namespace Moonshell.Engine;

/// <summary>Per-world time values behind <see cref="Time"/>.</summary>
internal sealed class TimeState
{
    private readonly IClock _clock;

    public TimeState(IClock clock) => _clock = clock;

    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public int MaxFixedStepsPerFrame = 8;
    public double GameTime;
    public double UnscaledTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public int FrameCount;

    public double Realtime => _clock.Now;

    public void BeginFrame(float delta)
    {
        // An invalid delta becomes 0, yet the frame still counts. With delta 0.02 and TimeScale
        // 0.5, GameTime grows by 0.01 and UnscaledTime by 0.02.
        if (delta < 0 || float.IsNaN(delta)) delta = 0;
        if (_clock is ManualClock manual) manual.Advance(delta);
        FrameCount++;
        UnscaledDeltaTime = delta;
        DeltaTime = delta * TimeScale;
        UnscaledTime += delta;
        GameTime += DeltaTime;
    }
}
