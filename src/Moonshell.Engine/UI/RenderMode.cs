namespace Moonshell.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything; world units are screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of a camera at the plane distance, filling its view.</summary>
    ScreenSpaceCamera,
    /// <summary>An object in the world like any other.</summary>
    WorldSpace,
}
