/*
 * Chooses what a camera clears before drawing; CameraPass fills the window area only for
 * SolidColor.
 */
namespace Moonshell.Engine.Rendering;

public enum CameraClearFlags
{
    SolidColor,
    Depth,
    Nothing,
}
