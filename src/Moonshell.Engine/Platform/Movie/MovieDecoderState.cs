namespace Moonshell.Engine;

/// <summary>Where a movie decoder is: reading the file's streams, giving frames, done, or unable to play.</summary>
public enum MovieDecoderState
{
    Opening,
    Decoding,
    Ended,
    Failed,
}
