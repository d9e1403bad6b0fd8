namespace Moonshell;

/// <summary>One emoticon or struck-through text of a <see cref="MotionText"/>, numbered by its place in the list.</summary>
public class MotionData
{
    public const int Emoticon = 1;
    public const int Strike = 2;

    /// <summary>Emoticon: the sprite key (atlas, "_", sprite); strike: the text to draw.</summary>
    public string key;

    /// <summary><see cref="Emoticon"/> or <see cref="Strike"/>.</summary>
    public int type;

    public MotionData(string key, int type)
    {
        this.key = key;
        this.type = type;
    }
}
