namespace Moonshell.Engine.Rendering;

/// <summary>What one recorded step of a <see cref="CameraPass"/> did.</summary>
public enum CameraPassStepKind
{
    ClearWindow,
    BeginCamera,
    ClearCamera,
    Draw,
    ImageEffects,
    Overlay,
    Movie,
}
