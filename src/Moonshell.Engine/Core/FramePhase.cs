namespace Moonshell.Engine;

/// <summary>The steps of one frame, in order (docs/frame-loop.md).</summary>
public enum FramePhase
{
    Idle,
    MainThreadWork,
    Input,
    Start,
    FixedUpdate,
    Update,
    Routines,
    LateUpdate,
    Render,
    EndOfFrame,
    Destroy,
}
