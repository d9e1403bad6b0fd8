namespace Moonshell.Engine;

/// <summary>Where copied text goes: the window system's clipboard, or memory when there is no window.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
