namespace Moonshell;

/// <summary>The per-fetch state of an <see cref="IFetchCheck"/>; called on one worker thread at a time.</summary>
public interface IFetchInspector
{
    /// <summary>The next chunk of the body; a reason stops the transfer and rejects the file, null goes on.</summary>
    string? Append(ReadOnlySpan<byte> chunk);

    /// <summary>The whole body arrived and its CRC matched: a reason rejects the file, null lets it be stored.</summary>
    string? Finish();
}
