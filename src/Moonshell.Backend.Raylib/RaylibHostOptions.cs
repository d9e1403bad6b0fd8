namespace Moonshell.Backend.Raylib;

public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Moonshell";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    public bool HighDpi { get; init; } = true;

    /// <summary>PNG bytes of the window icon (none: the system's default).</summary>
    public byte[]? Icon { get; init; }

    /// <summary>Ask the world to quit when the frame limit is reached (off: the world lives on without its window).</summary>
    public bool QuitAtFrameLimit { get; init; } = true;

    /// <summary>Run at a fixed frame delta instead of the measured one (screenshot tests, recordings).</summary>
    public float? FixedDelta { get; init; }

    /// <summary>
    /// Leave the window open when the run ends, and let the next run on the same thread reuse it.
    /// Some GL drivers do not survive a window being opened and closed again in one process.
    /// </summary>
    public bool KeepWindowOpen { get; init; }
}
