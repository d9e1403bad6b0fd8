using Moonshell.Engine;

namespace Moonshell;

/// <summary>Time that ignores the time scale, for effects that must run while the game is paused or slowed.</summary>
public sealed class RealTime : Behaviour
{
    /// <summary>Unscaled seconds since start.</summary>
    public static float time => Time.UnscaledTime;

    /// <summary>Unscaled seconds of the last frame.</summary>
    public static float deltaTime => Time.UnscaledDeltaTime;
}
