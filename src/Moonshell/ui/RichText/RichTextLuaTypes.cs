namespace Moonshell;

/// <summary>The rich texts, the text mesh effects and their settings, as the scripts reach them.</summary>
public static class RichTextLuaTypes
{
    public static readonly Type[] All =
    {
        typeof(MotionText),
        typeof(MotionTextChat),
        typeof(RichTextUtil),
        typeof(TextUnderline),
        typeof(TextVertical),
        typeof(TextGradient),
        typeof(CustomOutLine),
        typeof(TextSpacing),
        typeof(UnderLine),
        typeof(LinePos),
        typeof(LineAnchor),
        typeof(LineOrder),
        typeof(TextDir),
    };
}
