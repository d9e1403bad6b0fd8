namespace Moonshell;

/// <summary>
/// Build settings of fault reporting. Empty defaults leave reporting off until a build names its
/// endpoint; the token identifies the game to the service and is never written to a log.
/// </summary>
public static class ReportSettings
{
    /// <summary>Host (optionally host:port) of the report endpoint; the name looked up through HTTP DNS.</summary>
    public static string ReportHost => BuildSettings.GetString("report.host", "").Trim();

    /// <summary>The 17-character lower-case hexadecimal game token at the end of the endpoint path.</summary>
    public static string ReportToken => BuildSettings.GetString("report.token", "").Trim();

    /// <summary>Base URL of the HTTP DNS service, addressed by IP so reaching it needs no name resolution.</summary>
    public static string HttpDnsService => BuildSettings.GetString("report.httpDns", "").Trim();

    /// <summary>The crash reporter's application id (ten lower-case hexadecimal characters).</summary>
    public static string CrashReporterAppId => BuildSettings.GetString("crashReporter.appId", "").Trim();

    /// <summary>"http://HOST/api/apm/TOKEN", or empty (reports off) while host or token is missing.</summary>
    public static string RecordUrl
    {
        get
        {
            var host = ReportHost;
            var token = ReportToken;
            if (host.Length == 0 || token.Length == 0) return "";
            return "http://" + host + "/api/apm/" + token;
        }
    }
}
