using Moonshell.Engine;

namespace Moonshell.Tests.net;

/// <summary>Runs the network pumps once a frame, as the game's scripts do from their per-frame code.</summary>
internal sealed class NetDriver : Behaviour
{
    public readonly List<Action> Ticks = new();

    protected override void Update()
    {
        foreach (var tick in Ticks.ToArray()) tick();
    }
}
