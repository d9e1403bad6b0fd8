/*
 * Carries the kind of a step and the data that kind needs; CameraPass creates it, and fields the
 * kind does not use keep their defaults.
 */
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Rendering;

/// <summary>One step of a frame's camera pass, as recorded when <see cref="CameraPass.KeepSteps"/> is on.</summary>
public readonly record struct CameraPassStep(CameraPassStepKind Kind, Camera? Camera = null, DrawEntry Entry = default, Canvas? Canvas = null, Color Color = default, bool IntoTexture = false)
{
    /// <summary>
    /// The null-forgiving reads rely on the kind: camera steps are recorded with a Camera, Overlay
    /// with a Canvas. Movie takes the default arm, as would a kind added without its own.
    /// </summary>
    public override string ToString() => Kind switch
    {
        CameraPassStepKind.ClearWindow => $"clear window {Color}",
        CameraPassStepKind.BeginCamera => $"camera {Camera!.GameObject.Name}{(IntoTexture ? " into texture" : "")}",
        CameraPassStepKind.ClearCamera => $"clear {Camera!.GameObject.Name} {Color}",
        CameraPassStepKind.Draw => $"draw {Entry}",
        CameraPassStepKind.ImageEffects => $"effects {Camera!.GameObject.Name}",
        CameraPassStepKind.Overlay => $"overlay {Canvas!.GameObject.Name}",
        _ => "movie",
    };
}
