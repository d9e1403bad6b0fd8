/*
 * Works out how many screen pixels one UI unit takes and writes that to a canvas. Canvas calls
 * Apply while updating a root canvas, before it sizes its rect from the factor. Setters here only
 * store values, so a change shows at the next Apply.
 */
using System.Numerics;

namespace Moonshell.Engine.UI;

/// <summary>Sets its canvas's scale factor from the screen size (or keeps a constant one).</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
        ConstantPhysicalSize,
    }

    public enum ScreenMatchMode
    {
        /// <summary>Interpolates, in log space, between matching the width (0) and the height (1).</summary>
        MatchWidthOrHeight,
        /// <summary>Shows at least the reference resolution.</summary>
        Expand,
        /// <summary>Shows at most the reference resolution.</summary>
        Shrink,
    }

    private const float DefaultDpi = 96f;

    [SerializeField] private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private Vector2 _referenceResolution = new(800, 600);
    [SerializeField] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private float _referencePixelsPerUnit = 100f;
    [SerializeField] private float _fallbackScreenDpi = DefaultDpi;

    public ScaleMode UiScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = Math.Max(0.01f, value); }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        // The small floor keeps ComputeScaleFactor from dividing by zero.
        set => _referenceResolution = new Vector2(Math.Max(1e-5f, value.X), Math.Max(1e-5f, value.Y));
    }

    public ScreenMatchMode MatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }
    public float FallbackScreenDpi { get => _fallbackScreenDpi; set => _fallbackScreenDpi = value; }

    /// <summary>The scale factor for a screen of this size in pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        switch (_uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                // An empty screen would give a ratio of zero, whose logarithm is minus infinity,
                // so the factor falls back to 1.
                if (screenSize.X <= 0 || screenSize.Y <= 0) return 1f;
                var wr = screenSize.X / _referenceResolution.X;
                var hr = screenSize.Y / _referenceResolution.Y;
                // A 1600x600 screen against 800x600 gives ratios 2 and 1: Expand picks 1, Shrink
                // 2, and a match of 0.5 gives about 1.41. Log space treats doubling and halving as
                // equal steps, so ratios 2 and 0.5 at 0.5 give 1, not 1.25.
                return _screenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(wr, hr),
                    ScreenMatchMode.Shrink => MathF.Max(wr, hr),
                    _ => MathF.Pow(2f, Lerp(MathF.Log2(wr), MathF.Log2(hr), _matchWidthOrHeight)),
                };
            case ScaleMode.ConstantPhysicalSize:
                // The fallback serves screens that report no density; 192 dots per inch give a
                // factor of 2.
                var dpi = Screen.Dpi > 0 ? Screen.Dpi : _fallbackScreenDpi;
                return dpi / DefaultDpi;
            default:
                return _scaleFactor;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal void Apply(Canvas canvas)
    {
        // Set before the world-space return, so a world canvas takes this value too but keeps its
        // own scale factor.
        canvas.ReferencePixelsPerUnit = _referencePixelsPerUnit;
        if (canvas.RenderMode == RenderMode.WorldSpace) return;
        canvas.ScaleFactor = ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height));
    }
}
