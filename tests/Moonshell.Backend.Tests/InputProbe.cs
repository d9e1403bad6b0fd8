using Moonshell.Engine;

namespace Moonshell.Backend.Tests;

/// <summary>Writes down, frame by frame, the button and key changes and the text the input source reports.</summary>
internal sealed class InputProbe : Behaviour
{
    public readonly List<string> Seen = new();

    protected override void Update()
    {
        var frame = Time.FrameCount;
        if (Input.GetMouseButtonDown(0)) Seen.Add($"{frame} down");
        if (Input.GetMouseButtonUp(0)) Seen.Add($"{frame} up");
        if (Input.GetKeyDown(KeyCode.A)) Seen.Add($"{frame} key down a");
        if (Input.GetKeyUp(KeyCode.A)) Seen.Add($"{frame} key up a");
        if (Input.InputString.Length > 0) Seen.Add($"{frame} text {Input.InputString}");
    }
}
