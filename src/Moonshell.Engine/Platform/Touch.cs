using System.Numerics;

namespace Moonshell.Engine;

/// <summary>One finger on the screen during the current frame (screen pixels, origin bottom left, y up).</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame; zero in the frame the touch began.</summary>
    public Vector2 DeltaPosition;
    public float DeltaTime;
    public TouchPhase Phase;
    public int TapCount;
}
