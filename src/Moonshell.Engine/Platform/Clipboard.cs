namespace Moonshell.Engine;

/// <summary>
/// Copy and paste text. The desktop backend puts the window system's clipboard here while its window
/// is open; otherwise a clipboard in memory serves. A failing backend reads as empty and is logged.
/// </summary>
public static class Clipboard
{
    private static IClipboard s_backend = new MemoryClipboard();

    public static IClipboard Backend
    {
        get => s_backend;
        set => s_backend = value ?? new MemoryClipboard();
    }

    public static string Text
    {
        get
        {
            try
            {
                return s_backend.GetText() ?? "";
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
                s_backend.SetText(value ?? "");
            }
            catch (Exception e)
            {
                Debug.LogError("clipboard: could not write: " + e.Message);
            }
        }
    }
}
