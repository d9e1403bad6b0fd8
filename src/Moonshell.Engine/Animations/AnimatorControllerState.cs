namespace Moonshell.Engine.Animations;

/// <summary>A named state of an animator controller: the clip it plays and at what speed.</summary>
[Serializable]
public sealed class AnimatorControllerState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
}
