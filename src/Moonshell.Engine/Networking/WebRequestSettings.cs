namespace Moonshell.Engine.Networking;

/// <summary>Process-wide knobs of the web requests; read when a request is sent.</summary>
public static class WebRequestSettings
{
    /// <summary>
    /// A transfer that receives nothing for this long ends as a connection error ("Request timeout"),
    /// so a stalled server never holds a download slot forever. 0 or less switches the guard off.
    /// </summary>
    public static double IdleTimeoutSeconds { get; set; } = 30;

    /// <summary>Sent with every http(s) request unless the request sets its own.</summary>
    public static string UserAgent { get; set; } = "Moonshell";
}
