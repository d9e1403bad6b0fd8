using Moonshell.Engine.UI;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// The render step of a frame, the same for every backend. Cameras draw in ascending depth (then
/// enable order); cameras that draw over the UI come after the overlay canvases. Per camera: its
/// pre-render hooks; a temporary render texture of its pixel size when it has image effects; its
/// clear (a solid colour; into a render texture the other flags start from transparent black; the
/// first camera that covers the whole window with a solid colour is cleared by the window's clear);
/// its world renderers and the graphics of its canvases in one list (<see cref="RenderOrder"/>); its
/// post-render hooks; then its image effects from the texture to its area of the window. Then the
/// overlay canvases by sorting order and a full-screen movie if one plays. The backend
/// (<see cref="ICameraPassTarget"/>) turns the calls into pixels; headless it draws nothing.
/// </summary>
public sealed class CameraPass
{
    private readonly ICameraPassTarget _target;
    private readonly List<Camera> _cameras = new();
    private readonly List<DrawEntry> _entries = new();
    private readonly List<CameraPassStep> _steps = new();
    private Camera? _clearedByWindow;
    private bool _collect;

    public CameraPass(ICameraPassTarget target) => _target = target;

    /// <summary>Record every step of the frame in <see cref="Steps"/> (tests, diagnostics); the draw lists are then collected headless too.</summary>
    public bool KeepSteps { get; set; }

    /// <summary>The steps of the last frame, in order (empty unless <see cref="KeepSteps"/>).</summary>
    public IReadOnlyList<CameraPassStep> Steps => _steps;

    /// <summary>Runs the pass for the current frame.</summary>
    public void Render()
    {
        _steps.Clear();
        _collect = _target.DrawsEntries || KeepSteps;
        // Canvases rebuilt by work after the UI's own update (a late layout change) are drawn as they are now.
        if (_collect) Canvas.ForceUpdateCanvases();
        _target.BeginFrame();
        Camera.GetAllCameras(_cameras);
        var canvases = Canvas.SortingCanvases;
        ClearWindow();
        foreach (var cam in _cameras)
            if (!cam.DrawsOverUI) DrawCamera(cam, canvases);
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!RenderOrder.IsOverlay(c)) continue;
            Record(new CameraPassStep(CameraPassStepKind.Overlay, Canvas: c));
            _target.DrawOverlayCanvas(c);
        }
        _target.EndOverlays();
        foreach (var cam in _cameras)
            if (cam.DrawsOverUI) DrawCamera(cam, canvases);
        if (MoviePlayer.Current is { IsPlaying: true } movie)
        {
            Record(new CameraPassStep(CameraPassStepKind.Movie));
            _target.DrawMovie(movie);
        }
        _target.EndFrame();
    }

    // A software rasteriser pays for every full-window fill: when the first camera clears the whole
    // window to a colour, the window's clear is that colour and the camera's own clear is left out.
    private void ClearWindow()
    {
        _clearedByWindow = null;
        foreach (var cam in _cameras)
        {
            if (cam.DrawsOverUI) continue;
            var r = cam.Rect;
            if (cam.ClearFlags == CameraClearFlags.SolidColor && !cam.HasImageEffects && r.X <= 0 && r.Y <= 0 && r.XMax >= 1 && r.YMax >= 1)
                _clearedByWindow = cam;
            break;
        }
        var color = _clearedByWindow?.BackgroundColor ?? Color.Black;
        Record(new CameraPassStep(CameraPassStepKind.ClearWindow, Color: color));
        _target.ClearWindow(color);
    }

    private void DrawCamera(Camera cam, IReadOnlyList<Canvas> canvases)
    {
        cam.NotifyPreRender();
        RenderTexture? source = null;
        if (cam.HasImageEffects) source = RenderTexture.GetTemporary(Math.Max(1, cam.PixelWidth), Math.Max(1, cam.PixelHeight), 24);
        Record(new CameraPassStep(CameraPassStepKind.BeginCamera, cam, IntoTexture: source is not null));
        _target.BeginCamera(cam, source);
        Clear(cam, source is not null);
        if (_collect)
        {
            RenderOrder.Collect(cam, canvases, _entries);
            for (var i = 0; i < _entries.Count; i++)
            {
                Record(new CameraPassStep(CameraPassStepKind.Draw, cam, _entries[i]));
                _target.Draw(_entries[i]);
            }
        }
        _target.EndCameraList();
        cam.NotifyPostRender();
        _target.EndCamera();
        if (source is null) return;
        Record(new CameraPassStep(CameraPassStepKind.ImageEffects, cam));
        _target.BeginImageEffects(cam);
        cam.RunImageEffects(source, null);
        _target.EndImageEffects();
        RenderTexture.ReleaseTemporary(source);
    }

    private void Clear(Camera cam, bool intoTexture)
    {
        Color color;
        // A render texture starts from nothing: the camera's colour, or transparent black when it
        // keeps what was drawn before (that picture is in the window, not in the texture).
        if (intoTexture) color = cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : Color.Clear;
        else if (cam.ClearFlags != CameraClearFlags.SolidColor || ReferenceEquals(cam, _clearedByWindow)) return;
        else color = cam.BackgroundColor;
        Record(new CameraPassStep(CameraPassStepKind.ClearCamera, cam, Color: color));
        _target.ClearCamera(cam, color);
    }

    private void Record(in CameraPassStep step)
    {
        if (KeepSteps) _steps.Add(step);
    }
}
