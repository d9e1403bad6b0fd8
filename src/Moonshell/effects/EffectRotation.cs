using System.Numerics;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>Turns the object at <see cref="rotationValue"/> degrees per second of game time, about its own or the world's axes.</summary>
public sealed class EffectRotation : EffectTool
{
    public bool worldSpace;
    public Vector3 rotationValue = new(0f, 360f, 0f);

    protected override void Update()
    {
        (trans ?? Transform).Rotate(rotationValue * Time.DeltaTime, worldSpace ? Space.World : Space.Self);
    }
}
