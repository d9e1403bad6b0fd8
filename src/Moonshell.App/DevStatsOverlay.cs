using System.Globalization;
using Moonshell.Engine;
using RlColor = Raylib_cs.Color;

namespace Moonshell.App;

/// <summary>
/// The window's diagnostics drawn over everything: F2 toggles a panel with frames per second, a graph
/// of the last frames' lengths, the time of the scripts' per-frame calls, the bytes allocated per frame
/// and the Lua heap. In a development run the latest script error (message and call chain) shows at
/// the bottom until F1 dismisses it; the frame loop goes on under it. F5 reloads the scripts there.
/// </summary>
public sealed class DevStatsOverlay : IEngineSystem
{
    public const KeyCode StatsKey = KeyCode.F2;
    public const KeyCode DismissKey = KeyCode.F1;
    public const KeyCode ReloadKey = KeyCode.F5;

    private const int PanelX = 8;
    private const int PanelY = 8;
    private const int PanelWidth = 300;
    private const int PanelHeight = 150;
    private const int GraphHeight = 50;
    private const int MaxErrorLines = 14;

    private readonly World _world;
    private readonly FrameStats _stats;
    private readonly bool _showErrors;
    private string[] _text = Array.Empty<string>();
    private int _textFrame = -1000;
    private LuaError? _shownError;
    private string[] _errorLines = Array.Empty<string>();

    private DevStatsOverlay(World world, FrameStats stats, bool showErrors)
    {
        _world = world;
        _stats = stats;
        _showErrors = showErrors;
    }

    public bool StatsShown { get; set; }

    public FrameStats Stats => _stats;

    /// <param name="showErrors">Show the latest script error in the window (a development run).</param>
    public static DevStatsOverlay Register(World world, bool showErrors)
    {
        var stats = new FrameStats();
        world.AddSystem(stats);
        var overlay = new DevStatsOverlay(world, stats, showErrors);
        world.AddSystem(overlay);
        return overlay;
    }

    public void BeforeUpdate()
    {
        if (Input.GetKeyDown(StatsKey)) StatsShown = !StatsShown;
        if (Input.GetKeyDown(DismissKey)) LuaErrors.Dismiss();
        if (Input.GetKeyDown(ReloadKey) && DevConsole.Reload is { } reload) Console.WriteLine(reload());
        // Drawn last, over the scene, the UI and the debug lines.
        var systems = _world.Systems;
        if (systems.Count > 0 && !ReferenceEquals(systems[^1], this))
        {
            _world.RemoveSystem(this);
            _world.AddSystem(this);
        }
    }

    public void Render()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        if (StatsShown) DrawStats();
        if (_showErrors && LuaErrors.Latest is { } error) DrawError(error);
    }

    private void DrawStats()
    {
        // The figures change four times a second: readable, and no text is made per frame.
        if (Time.FrameCount - _textFrame >= 15 || Time.FrameCount < _textFrame)
        {
            _textFrame = Time.FrameCount;
            var c = CultureInfo.InvariantCulture;
            _text = new[]
            {
                string.Format(c, "{0:0} fps   frame {1:0.0} ms", _stats.FramesPerSecond, _stats.LastFrameMilliseconds),
                string.Format(c, "Lua slots {0:0.00} ms   Lua heap {1:0.0} MB", _stats.LuaSlotMilliseconds, _stats.LuaMemoryBytes / 1048576.0),
                string.Format(c, "allocated {0:0.0} KB / frame", _stats.AllocatedBytesLastFrame / 1024.0),
            };
        }
        Raylib_cs.Raylib.DrawRectangle(PanelX, PanelY, PanelWidth, PanelHeight, new RlColor(0, 0, 0, 190));
        for (var i = 0; i < _text.Length; i++)
            Raylib_cs.Raylib.DrawText(_text[i], PanelX + 8, PanelY + 8 + i * 20, 16, new RlColor(230, 230, 230, 255));
        // The graph: one bar per frame, 33 ms full height; the line marks 16.7 ms.
        var frames = _stats.FrameMilliseconds;
        var baseY = PanelY + PanelHeight - 8;
        var barWidth = (float)(PanelWidth - 16) / FrameStats.History;
        for (var i = 0; i < _stats.Count; i++)
        {
            var ms = frames[(_stats.Oldest + i) % FrameStats.History];
            var h = Math.Clamp(ms / 33.3f, 0f, 1f) * GraphHeight;
            var color = ms > 33.4f ? new RlColor(230, 80, 60, 255) : ms > 17f ? new RlColor(230, 190, 60, 255) : new RlColor(90, 200, 110, 255);
            Raylib_cs.Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(PanelX + 8 + i * barWidth, baseY - h, MathF.Max(1f, barWidth), h), color);
        }
        var mark = baseY - GraphHeight / 2;
        Raylib_cs.Raylib.DrawLine(PanelX + 8, mark, PanelX + PanelWidth - 8, mark, new RlColor(200, 200, 200, 120));
    }

    private void DrawError(LuaError error)
    {
        if (!ReferenceEquals(error, _shownError))
        {
            _shownError = error;
            var lines = new List<string> { $"lua error in {error.Where} (F1 dismisses)" };
            lines.AddRange(error.Text.Replace("\t", "    ", StringComparison.Ordinal).Split('\n').Take(MaxErrorLines));
            _errorLines = lines.ToArray();
        }
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        var boxHeight = 12 + _errorLines.Length * 18;
        var top = height - boxHeight - 8;
        Raylib_cs.Raylib.DrawRectangle(8, top, width - 16, boxHeight, new RlColor(60, 0, 0, 220));
        for (var i = 0; i < _errorLines.Length; i++)
            Raylib_cs.Raylib.DrawText(_errorLines[i], 16, top + 6 + i * 18, 16, i == 0 ? new RlColor(255, 150, 130, 255) : new RlColor(245, 235, 235, 255));
    }
}
