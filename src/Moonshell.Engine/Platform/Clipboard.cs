namespace Moonshell.Engine;

/// <summary>
/// Copy and paste text. The desktop backend puts the window system's clipboard here while its window
/// is open; otherwise a clipboard in memory serves. A failing backend reads as empty and is logged.
/// </summary>
public static class Clipboard
{
    private static IClipboard _backend = new MemoryClipboard();

    public static IClipboard Backend
    {
        get => _backend;
        set => _backend = value ?? new MemoryClipboard();
    }

    public static string Text
    {
        get
        {
            try
            {
                return _backend.GetText() ?? "";
            }
            catch (Exception e)
            {
                Debug.LogError("clipboard: could not read: " + e.Message);
                return "";
            }
        }
        set
        {
            try
            {
                _backend.SetText(value ?? "");
            }
            catch (Exception e)
            {
                Debug.LogError("clipboard: could not write: " + e.Message);
            }
        }
    }
}
