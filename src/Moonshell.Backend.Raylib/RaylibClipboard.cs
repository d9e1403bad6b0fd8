using Moonshell.Engine;

namespace Moonshell.Backend.Raylib;

/// <summary>The window system's clipboard, through the open window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
