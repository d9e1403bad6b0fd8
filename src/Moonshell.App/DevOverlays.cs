using System.Numerics;
using Moonshell.Backend.Raylib;
using Moonshell.Engine;
using Moonshell.Engine.Rendering;

namespace Moonshell.App;

/// <summary>
/// Developer overlays of the desktop app: F3 shows the block grid of the current map as coloured
/// tiles, F4 outlines the UI graphics that take clicks. Both survive scene loads until toggled off.
/// When no camera looks at the tiles' layer, the block view brings a top-down camera of its own.
/// </summary>
public sealed class DevOverlays : IEngineSystem
{
    public const KeyCode BlockKey = KeyCode.F3;
    public const KeyCode UILineKey = KeyCode.F4;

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

    // Looks straight down on the whole grid, x to the right and rows upwards, unless a camera of the
    // game already shows the tiles' layer.
    private void FrameCamera()
    {
        var own = EngineObject.IsAlive(_camera) ? _camera!.GetComponent<Camera>() : null;
        foreach (var cam in Camera.AllCameras)
            if (cam != own && (cam.CullingMask & (1 << Block.ChunkLayer)) != 0)
            {
                if (own is not null) own.Enabled = false;
                return;
            }
        var block = _blocks!.GetComponent<Block>()!;
        if (block.PixelWidth <= 0 || block.PixelHeight <= 0) return;
        if (own is null)
        {
            var othersDraw = Camera.AllCameras.Length > 0;
            _camera = new GameObject("DevBlockCamera", typeof(Camera));
            EngineObject.DontDestroyOnLoad(_camera);
            own = _camera.GetComponent<Camera>()!;
            own.Orthographic = true;
            own.CullingMask = 1 << Block.ChunkLayer;
            own.Depth = 100;
            own.ClearFlags = othersDraw ? CameraClearFlags.Nothing : CameraClearFlags.SolidColor;
            own.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
            own.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }
        own.Enabled = true;
        var w = block.PixelWidth;
        var h = block.PixelHeight;
        own.Transform.Position = block.Transform.Position + new Vector3(w / 2, 50f, h / 2);
        own.OrthographicSize = MathF.Max(h / 2, w / 2 / MathF.Max(own.Aspect, 1e-3f)) * 1.05f;
    }
}
