namespace Moonshell;

/// <summary>
/// An extra check of a fetched file's bytes, beside the CRC: it sees every chunk as it is stored
/// and gives its verdict before the file is moved into place. Installed once for every fetch
/// through <see cref="VerifiedFetch.StoredBytesCheck"/>.
/// </summary>
public interface IFetchCheck
{
    /// <summary>
    /// Worker thread, when the response starts (<paramref name="announcedLength"/> is -1 when the
    /// server gave none): the inspector for this one fetch, or null when it needs no extra check.
    /// </summary>
    IFetchInspector? Begin(FetchRequest request, long announcedLength);
}
