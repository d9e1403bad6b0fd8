using Moonshell.Engine.UI;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// What a drawing backend does for the <see cref="CameraPass"/>: the pass decides what is drawn, in
/// which order and into which target; the backend only turns each call into pixels (or nothing).
/// </summary>
public interface ICameraPassTarget
{
    /// <summary>False: the backend draws nothing, so the pass runs the cameras' hooks and effects without collecting draw lists.</summary>
    bool DrawsEntries { get; }

    /// <summary>A frame's drawing starts, into the window.</summary>
    void BeginFrame();

    /// <summary>Fills the whole window (the first camera's colour when that camera covers it, else black).</summary>
    void ClearWindow(Color color);

    /// <summary>The camera draws from now on: into <paramref name="into"/> (its image effects read it), or into its area of the window.</summary>
    void BeginCamera(Camera camera, RenderTexture? into);

    /// <summary>Fills what the camera draws into: its render texture, or its area of the window.</summary>
    void ClearCamera(Camera camera, Color color);

    /// <summary>One renderer or canvas graphic of the current camera's list.</summary>
    void Draw(in DrawEntry entry);

    /// <summary>The camera's list is drawn (its post-render hooks follow).</summary>
    void EndCameraList();

    /// <summary>The camera's post-render hooks have run.</summary>
    void EndCamera();

    /// <summary>Blits to "the screen" (a null destination) from now on go to the camera's area of the window.</summary>
    void BeginImageEffects(Camera camera);

    /// <summary>The camera's image effects have run.</summary>
    void EndImageEffects();

    /// <summary>An overlay canvas over the whole window, after every camera drawn under the UI.</summary>
    void DrawOverlayCanvas(Canvas canvas);

    /// <summary>The overlay canvases are drawn.</summary>
    void EndOverlays();

    /// <summary>A full-screen movie over everything.</summary>
    void DrawMovie(MoviePlayer movie);

    /// <summary>The frame's drawing is done.</summary>
    void EndFrame();
}
