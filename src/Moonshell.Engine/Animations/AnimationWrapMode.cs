namespace Moonshell.Engine.Animations;

/// <summary>What a clip does at its end: stop there (once), start over (loop), or hold its last pose.</summary>
public enum AnimationWrapMode
{
    Once,
    Loop,
    ClampForever,
}
