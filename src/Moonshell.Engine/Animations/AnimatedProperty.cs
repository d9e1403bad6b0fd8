namespace Moonshell.Engine.Animations;

/// <summary>What a clip track drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,

    /// <summary>Local Euler angles in degrees (x, y, z).</summary>
    Rotation,

    /// <summary>Local scale (x, y, z).</summary>
    Scale,

    /// <summary>Opacity (x): a canvas group's alpha, else a UI graphic's or sprite's colour alpha.</summary>
    Alpha,
}
