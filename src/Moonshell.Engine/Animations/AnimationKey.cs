using System.Numerics;

namespace Moonshell.Engine.Animations;

/// <summary>A value of a track at a time of its clip; values between keys are linear.</summary>
[Serializable]
public struct AnimationKey
{
    public float time;
    public Vector3 value;

    public AnimationKey(float time, Vector3 value)
    {
        this.time = time;
        this.value = value;
    }
}
