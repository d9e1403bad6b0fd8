using System.Runtime.InteropServices;

namespace Moonshell.Backend.Tests;

/// <summary>
/// Binds characters that the keyboard map lacks (Chinese ones) to unused key codes of the X
/// server for as long as it lives, so xdotool types them as ordinary keys. xdotool's own way binds a
/// spare key only while it sends it, and a window that reads its events a moment later finds the
/// binding gone.
/// </summary>
internal sealed unsafe class SpareKeys : IDisposable
{
    private const string X11 = "libX11.so.6";
    private readonly nint _display;
    private readonly List<int> _bound = new();

    public SpareKeys(string text)
    {
        _display = XOpenDisplay(null);
        Assert.True(_display != 0, "no X display");
        XDisplayKeycodes(_display, out var min, out var max);
        var count = max - min + 1;
        var map = XGetKeyboardMapping(_display, (byte)min, count, out var perCode);
        try
        {
            var free = new Queue<int>();
            var syms = stackalloc nint[2];
            for (var code = max; code >= min; code--)
            {
                var unused = true;
                for (var k = 0; k < perCode; k++)
                    if (map[(code - min) * perCode + k] != 0) unused = false;
                if (unused) free.Enqueue(code);
            }
            foreach (var rune in text.EnumerateRunes().Where(r => r.Value > 0xFF).Distinct())
            {
                Assert.True(free.Count > 0, "no unused key code left");
                var code = free.Dequeue();
                syms[0] = syms[1] = 0x1000000 | rune.Value;
                XChangeKeyboardMapping(_display, code, 2, syms, 1);
                _bound.Add(code);
            }
            XSync(_display, false);
        }
        finally
        {
            XFree((nint)map);
        }
    }

    /// <summary>The xdotool key names of the characters: "U4F60" for 你.</summary>
    public static string[] KeyNames(string text) => text.EnumerateRunes().Select(r => r.Value > 0xFF ? $"U{r.Value:X4}" : r.ToString() == " " ? "space" : r.ToString()).ToArray();

    public void Dispose()
    {
        var none = stackalloc nint[] { 0, 0 };
        foreach (var code in _bound) XChangeKeyboardMapping(_display, code, 2, none, 1);
        XSync(_display, false);
        XCloseDisplay(_display);
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern int XDisplayKeycodes(nint display, out int min, out int max);
    [DllImport(X11)] private static extern nint* XGetKeyboardMapping(nint display, byte first, int count, out int keysymsPerKeycode);
    [DllImport(X11)] private static extern int XChangeKeyboardMapping(nint display, int first, int keysymsPerKeycode, nint* keysyms, int count);
    [DllImport(X11)] private static extern int XSync(nint display, bool discard);
    [DllImport(X11)] private static extern int XFree(nint data);
}
