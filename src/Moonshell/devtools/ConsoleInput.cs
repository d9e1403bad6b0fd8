using System.Globalization;
using System.Numerics;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Pointer and keyboard input typed at the developer console for a run without a window: the lines
/// "click X Y", "drag X1 Y1 X2 Y2", "type TEXT" and "key NAME" feed the <see cref="ScriptedInput"/> a headless
/// run reads, so the event system sees them as it sees a player's
/// (screen pixels, origin at the bottom left). A window keeps its own input and refuses them.
/// </summary>
public static class ConsoleInput
{
    /// <summary>Runs one input line on the main thread; the answer for the console.</summary>
    public static string Execute(string verb, string rest)
    {
        if (Input.Source is not ScriptedInput input) return verb + ": this run reads the window's own input";
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (verb)
        {
            case "click" when parts.Length == 2 && TryPoint(parts, 0, out var at):
                // Down and up between the same two frames: one frame in which the button went both ways.
                input.Press(at);
                input.Release(at);
                return $"click at {at.X.ToString(CultureInfo.InvariantCulture)} {at.Y.ToString(CultureInfo.InvariantCulture)}";
            case "drag" when parts.Length == 4 && TryPoint(parts, 0, out var from) && TryPoint(parts, 2, out var to):
                Drag(input, from, to);
                return "drag";
            case "type" when rest.Length > 0:
                input.TypeText(rest);
                return $"typed {rest.Length} characters";
            case "key" when parts.Length == 1 && Enum.TryParse<KeyCode>(parts[0], true, out var key) && key != KeyCode.None:
                input.TapKey(key);
                return "key " + key;
            default:
                return verb switch
                {
                    "click" => "usage: click X Y",
                    "drag" => "usage: drag X1 Y1 X2 Y2",
                    "type" => "usage: type TEXT",
                    _ => "usage: key NAME (Return, Backspace, …)",
                };
        }
    }

    /// <summary>Press at the start, then one move a frame for ten frames, release at the end.</summary>
    private static void Drag(ScriptedInput input, Vector2 from, Vector2 to)
    {
        const int Steps = 10;
        input.Press(from);
        void Step(int i)
        {
            var at = Vector2.Lerp(from, to, i / (float)Steps);
            input.MoveMouse(at);
            // A queued action runs at the next frame, so each step is a frame of its own.
            if (i < Steps) World.Current.Post(() => Step(i + 1));
            else World.Current.Post(() => input.Release(at));
        }
        World.Current.Post(() => Step(1));
    }

    private static bool TryPoint(string[] parts, int i, out Vector2 point)
    {
        point = default;
        if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y)) return false;
        point = new Vector2(x, y);
        return true;
    }
}
