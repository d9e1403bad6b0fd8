namespace Moonshell.DevServer.Update;

/// <summary>One request the update file server answered.</summary>
/// <param name="Path">The path below the endpoint's prefix, decoded, without the query.</param>
/// <param name="Query">The query string with its "?", or "".</param>
/// <param name="Status">The status sent (200 also for truncated, corrupted or stalled answers; 0 when the client left first).</param>
/// <param name="Fault">Whether an injected fault shaped the answer.</param>
/// <param name="BodyBytes">Bytes of the file's body written to the client (a range's share, or what went before a cut).</param>
/// <param name="Range">The request's Range header, or null.</param>
/// <param name="Arrival">The request's place in the order requests arrived (records are kept in the order answers ended).</param>
public sealed record UpdateRequestRecord(string Method, string Path, string Query, int Status, bool Fault, DateTime TimeUtc,
    long BodyBytes = 0, string? Range = null, long Arrival = 0);
