namespace Moonshell;

/// <summary>The desktop's player class: its "currentActivity" takes the activity calls of the scripts.</summary>
public static class DesktopPlayer
{
    public static readonly DesktopActivity currentActivity = new();
}
