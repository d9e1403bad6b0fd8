using Moonshell.Engine;

namespace Moonshell;

/// <summary>A distance an asset carries for the scripts.</summary>
public sealed class MyPos : Component
{
    public float distance;
}
