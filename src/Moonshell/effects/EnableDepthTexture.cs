using Moonshell.Engine;

namespace Moonshell;

/// <summary>Marks a camera whose effects read depth; the drawing here keeps no depth texture, so it only marks.</summary>
public sealed class EnableDepthTexture : Behaviour
{
}
