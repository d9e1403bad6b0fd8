namespace Moonshell.Engine;

/// <summary>The world's movie on screen.</summary>
internal sealed class MoviePlayerSlot
{
    public MoviePlayer? Player;
}
