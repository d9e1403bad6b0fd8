using System.Numerics;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// One line of a debug overlay. With a <see cref="Camera"/> the ends are world points seen through
/// it; without one they are screen pixels (origin bottom left), the world units of overlay canvases.
/// </summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, Camera? Camera);
