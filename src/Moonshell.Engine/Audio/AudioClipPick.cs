namespace Moonshell.Engine.Audio;

/// <summary>How an event with several clips chooses the one a new instance plays.</summary>
public enum AudioClipPick
{
    /// <summary>Any clip, at random.</summary>
    Random,

    /// <summary>The clips in their listed order, starting over after the last.</summary>
    Sequence,
}
