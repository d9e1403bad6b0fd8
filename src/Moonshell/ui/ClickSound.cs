using Moonshell.Engine;

namespace Moonshell;

/// <summary>The click sound of the pointer handlers: the scripts' sound hook, given the sound name and the object's name.</summary>
internal static class ClickSound
{
    public static void Play(string? sound, GameObject go)
    {
        var hook = GameDefine.UIClickSound;
        if (hook is null) return;
        try
        {
            // No sound name reaches the scripts as nil: they pick their default sound.
            hook(sound!, go.Name);
        }
        catch (Exception e)
        {
            // A failing sound script must not swallow the click itself.
            Log.Exception(e);
        }
    }
}
