using System.Numerics;
using Moonshell.Backend.Raylib;
using Moonshell.Engine;
using Moonshell.Engine.Rendering;

namespace Moonshell.App;

/// <summary>
/// Developer overlays of the desktop app: F3 shows the block grid of the current map as coloured
/// tiles, looked at from straight above over the whole window and above the UI; F4 outlines the UI
/// graphics that take clicks. Both survive scene loads until toggled off.
/// </summary>
public sealed class DevOverlays : IEngineSystem
{
    public const KeyCode BlockKey = KeyCode.F3;
    public const KeyCode UILineKey = KeyCode.F4;

    /// <summary>The layer the block view's tiles are moved to: only its own camera draws it.</summary>
    public const int ViewLayer = 31;

    private GameObject? _blocks;
    private GameObject? _camera;
    private GameObject? _uiLines;

    /// <summary>Adds the overlays to the world; in the window their lines are drawn over the picture.</summary>
    public static DevOverlays Register(World world, bool windowed)
    {
        var overlays = new DevOverlays();
        world.AddSystem(overlays);
        if (windowed) RaylibDebugLines.Register(world);
        return overlays;
    }

    public bool BlocksShown => EngineObject.IsAlive(_blocks);
    public bool UILinesShown => EngineObject.IsAlive(_uiLines);

    public void BeforeUpdate()
    {
        if (Input.GetKeyDown(BlockKey)) ToggleBlocks();
        if (Input.GetKeyDown(UILineKey)) ToggleUILines();
        if (!BlocksShown) return;
        FrameCamera();
    }

    public void ToggleBlocks()
    {
        if (BlocksShown)
        {
            EngineObject.Destroy(_blocks);
            EngineObject.Destroy(_camera);
            _blocks = _camera = null;
            return;
        }
        _blocks = new GameObject("DevBlockView", typeof(Block), typeof(BlockMapView));
        EngineObject.DontDestroyOnLoad(_blocks);
        if (AStar.Instance.Width <= 0) Debug.Log("block view: no block map is loaded yet");
    }

    public void ToggleUILines()
    {
        if (UILinesShown)
        {
            EngineObject.Destroy(_uiLines);
            _uiLines = null;
            return;
        }
        _uiLines = new GameObject("DevUILines", typeof(DebugUILine));
        EngineObject.DontDestroyOnLoad(_uiLines);
    }

    // Looks straight down on the whole grid, x to the right and rows upwards, over the whole window
    // and above the UI. Its tiles live on a layer of their own, so the game's cameras (a perspective
    // start-scene camera among them) never draw them edge-on.
    private void FrameCamera()
    {
        var block = _blocks!.GetComponent<Block>()!;
        foreach (var chunk in block.ChunkObjects)
            if (chunk.Layer != ViewLayer) chunk.Layer = ViewLayer;
        if (block.PixelWidth <= 0 || block.PixelHeight <= 0) return;
        var own = EngineObject.IsAlive(_camera) ? _camera!.GetComponent<Camera>() : null;
        if (own is null)
        {
            _camera = new GameObject("DevBlockCamera", typeof(Camera));
            EngineObject.DontDestroyOnLoad(_camera);
            own = _camera.GetComponent<Camera>()!;
            own.Orthographic = true;
            own.CullingMask = 1 << ViewLayer;
            own.Depth = 100;
            own.DrawsOverUI = true;
            own.ClearFlags = CameraClearFlags.SolidColor;
            own.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
            own.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }
        var w = block.PixelWidth;
        var h = block.PixelHeight;
        own.Transform.Position = block.Transform.Position + new Vector3(w / 2, 50f, h / 2);
        own.OrthographicSize = MathF.Max(h / 2, w / 2 / MathF.Max(own.Aspect, 1e-3f)) * 1.05f;
    }
}
