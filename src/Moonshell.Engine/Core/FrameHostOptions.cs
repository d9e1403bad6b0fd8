namespace Moonshell.Engine;

/// <summary>How a <see cref="FrameHost"/> paces and ends its run.</summary>
public sealed record FrameHostOptions
{
    /// <summary>Frames per second while paced (below 1: one a second).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Every frame this long on the game clock instead of its measured length (tests, recordings).</summary>
    public float? FixedDelta { get; init; }

    /// <summary>Ask the world to quit when the frame limit is reached (off: the world lives on after the run).</summary>
    public bool QuitAtFrameLimit { get; init; } = true;

    /// <summary>
    /// Unpaced frames count towards the frame limit by the time they take (one per frame length), so a
    /// limit of N frames lasts about N frame lengths whether or not the start-up holds the pacing.
    /// Off: every frame counts one.
    /// </summary>
    public bool CountUnpacedFramesByTime { get; init; }
}
