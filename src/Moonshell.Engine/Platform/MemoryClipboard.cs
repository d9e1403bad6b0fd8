namespace Moonshell.Engine;

/// <summary>A clipboard of one process: headless runs and tests copy and paste through it.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
