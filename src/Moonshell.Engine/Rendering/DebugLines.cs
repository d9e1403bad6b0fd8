using System.Numerics;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// Lines that tools draw over the picture for one frame: added before the render step, drawn by the
/// backend over everything else, forgotten when the next frame adds its first line. Headless, they
/// are only collected, so tests can read what would be drawn.
/// </summary>
public static class DebugLines
{
    private sealed class FrameLines
    {
        public readonly List<DebugLine> Lines = new();
        public int Frame = -1;
    }

    private static FrameLines State => WorldLocal<FrameLines>.Get(static _ => new FrameLines());

    public static void Add(Vector3 start, Vector3 end, Color color, Camera? camera = null)
    {
        var s = State;
        var frame = Time.FrameCount;
        if (s.Frame != frame)
        {
            s.Lines.Clear();
            s.Frame = frame;
        }
        s.Lines.Add(new DebugLine(start, end, color, camera));
    }

    /// <summary>The lines added in the current frame, in the order they were added.</summary>
    public static IReadOnlyList<DebugLine> ThisFrame
    {
        get
        {
            var s = State;
            return s.Frame == Time.FrameCount ? s.Lines : Array.Empty<DebugLine>();
        }
    }
}
