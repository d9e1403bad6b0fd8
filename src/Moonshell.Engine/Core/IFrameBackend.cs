namespace Moonshell.Engine;

/// <summary>
/// What a <see cref="FrameHost"/> runs its frames in: a desktop window, or nothing at all (headless).
/// The host owns the loop, pacing, pause and quit; the backend polls its input, shows a frame and
/// says whether it waits for the frame rate itself.
/// </summary>
public interface IFrameBackend
{
    /// <summary>
    /// True when showing a frame waits for the frame rate (the window's swap): the host then measures
    /// each frame's length instead of sleeping out the rest of it.
    /// </summary>
    bool PacesFrames { get; }

    /// <summary>True while the application is in the background (a minimised window): the world is paused.</summary>
    bool IsSuspended { get; }

    /// <summary>Opens what the frames are shown in and installs its input and drawing; false: the run does not start.</summary>
    bool Open(World world, int targetFps);

    /// <summary>Frames at <paramref name="targetFps"/>, or (<paramref name="unpaced"/>) as fast as they come.</summary>
    void SetPacing(int targetFps, bool unpaced);

    /// <summary>Before a frame: polls the window's events and starts drawing; false when the user closed it.</summary>
    bool BeginFrame();

    /// <summary>After the world's step: the frame is complete but not yet shown (screenshots are taken now).</summary>
    void FinishFrame();

    /// <summary>Shows the frame.</summary>
    void Present();

    /// <summary>Takes out what <see cref="Open"/> installed and closes the window (unless it is kept open).</summary>
    void Close(World world);
}
