namespace Moonshell.Engine.Networking;

/// <summary>Process-wide knobs of the web requests; read when a request is sent.</summary>
public static class WebRequestSettings
{
    /// <summary>
    /// A transfer that receives nothing for this long ends as a connection error ("Request timeout"),
    /// so a stalled server never holds a download slot forever. 0 or less switches the guard off.
    /// A link that was down for a while stays silent far longer than the outage: the sender's TCP
    /// backs off (1, 2, 4, 8, 16 s … between tries), so after a 10 s tunnel the next try can come
    /// about 20 s after the last byte, and when that one is lost too, about 40 s. The default
    /// outlasts that, so such a transfer resumes instead of failing.
    /// </summary>
    public static double IdleTimeoutSeconds { get; set; } = 60;

    /// <summary>
    /// A transfer that receives fewer than <see cref="TransferLimits.MinBytesPerWindow"/> bytes in
    /// any window ends as a connection error, and so does one still running at its deadline; the
    /// defaults leave both off (the client sets them from its settings).
    /// </summary>
    public static TransferLimits Limits { get; set; } = TransferLimits.None;

    /// <summary>Sent with every http(s) request unless the request sets its own.</summary>
    public static string UserAgent { get; set; } = "Moonshell";
}
