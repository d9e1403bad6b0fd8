using Moonshell.Engine;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;
using Vector3 = System.Numerics.Vector3;

namespace Moonshell;

/// <summary>
/// Outlines in blue every UI graphic that takes clicks (a ray-cast target), so a screen's dead and
/// live areas can be told apart. While enabled it draws the outlines of the frame's graphics after
/// the updates; <see cref="OnDrawGizmos"/> can also be called on its own by a tool's overlay pass.
/// </summary>
public sealed class DebugUILine : Behaviour
{
    // Corners of the graphic being outlined: bottom-left, top-left, top-right, bottom-right.
    private static readonly Vector3[] cornerBuffer = new Vector3[4];

    public static Color LineColor => Color.Blue;

    protected override void LateUpdate() => OnDrawGizmos();

    /// <summary>Adds the four edges of every active ray-cast target to this frame's debug lines.</summary>
    public void OnDrawGizmos()
    {
        foreach (var graphic in ClickTargets())
        {
            graphic.RectTransform.GetWorldCorners(cornerBuffer);
            // World canvases and camera canvases are seen through their camera; overlay units are pixels.
            var camera = graphic.Canvas?.EventCamera;
            for (var i = 0; i < 4; i++)
                DebugLines.Add(cornerBuffer[i], cornerBuffer[(i + 1) % 4], LineColor, camera);
        }
    }

    /// <summary>The maskable graphics of the loaded scenes that take clicks, in hierarchy order.</summary>
    public static List<MaskableGraphic> ClickTargets()
    {
        var found = new List<MaskableGraphic>();
        foreach (var scene in new[] { SceneManager.ActiveScene, SceneManager.PersistentScene })
            foreach (var root in scene.GetRootGameObjects())
                foreach (var g in root.GetComponentsInChildren<MaskableGraphic>())
                    if (g.RaycastTarget && g.IsActiveAndEnabled) found.Add(g);
        return found;
    }
}
