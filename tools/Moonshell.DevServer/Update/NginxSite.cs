using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Moonshell.DevServer.Update;

/// <summary>
/// The system's nginx serving an update server folder on 127.0.0.1, for tests and benchmarks that
/// must show the client needs nothing but a static web server. Everything nginx writes (its
/// configuration, pid, logs, temporary files) stays in a temporary folder of its own; the process
/// runs in the foreground and is stopped (by its id) when the site is disposed.
/// </summary>
public sealed class NginxSite : IDisposable
{
    /// <summary>URL path of the plain form: /update/FILE is ROOT/FILE.</summary>
    public const string PlainPrefix = "/update/";

    /// <summary>
    /// URL path of the stamped form: /stamped/ANYTHING/FILE is ROOT/FILE, so an update URL format
    /// "http://host/stamped/{0}/" gets a fresh path part per time stamp or CRC and no cache can
    /// answer with a stale copy.
    /// </summary>
    public const string StampedPrefix = "/stamped/";

    private const int SigTerm = 15;

    private readonly Process _process;
    private readonly string _work;

    private NginxSite(Process process, string work, int port, string root)
    {
        _process = process;
        _work = work;
        Port = port;
        Root = root;
    }

    public int Port { get; }

    public string Root { get; }

    /// <summary>"http://127.0.0.1:PORT/update/": the folder's root.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}{PlainPrefix}";

    /// <summary>"http://127.0.0.1:PORT/stamped/{0}/": an update URL format with the placeholder as a path part.</summary>
    public string StampedUrlFormat => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}{StampedPrefix}{{0}}/";

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? FindExecutable()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator).Concat(new[] { "/usr/sbin", "/usr/local/sbin", "/usr/local/nginx/sbin" }))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, "nginx");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The configuration for serving <paramref name="root"/> on <paramref name="address"/>:<paramref name="port"/>
    /// (127.0.0.1 unless given), all its files under <paramref name="work"/>.
    /// </summary>
    /// <param name="extra">More directives for the http block ("gzip_static on;", "limit_rate 1m;"), as a test or benchmark needs them.</param>
    public static string Configuration(string root, int port, string work, bool runningAsRoot, string address = "127.0.0.1", bool logAccess = false,
        string? extra = null)
    {
        if (!System.Net.IPAddress.TryParse(address, out _)) throw new ArgumentException("not an IP address: " + address, nameof(address));
        string Q(string p) => "\"" + p.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
        var rootDir = Path.GetFullPath(root).TrimEnd('/') + "/";
        if (rootDir.Contains('$')) throw new ArgumentException("nginx would read '$' in the folder path as a variable", nameof(root));
        var text = new StringBuilder();
        // As root, nginx would hand its workers to "nobody", who cannot read a private temporary folder.
        if (runningAsRoot) text.AppendLine("user root;");
        text.AppendLine("worker_processes 1;")
            .AppendLine("daemon off;")
            .AppendLine($"pid {Q(Path.Combine(work, "nginx.pid"))};")
            .AppendLine($"error_log {Q(Path.Combine(work, "error.log"))} warn;")
            .AppendLine("events { worker_connections 1024; }")
            .AppendLine("http {")
            .AppendLine(logAccess
                ? $"  log_format bytes '$request_uri $status $body_bytes_sent';\n  access_log {Q(Path.Combine(work, AccessLogName))} bytes;"
                : "  access_log off;")
            .AppendLine($"  client_body_temp_path {Q(Path.Combine(work, "body"))};")
            .AppendLine($"  proxy_temp_path {Q(Path.Combine(work, "proxy"))};")
            .AppendLine($"  fastcgi_temp_path {Q(Path.Combine(work, "fastcgi"))};")
            .AppendLine($"  uwsgi_temp_path {Q(Path.Combine(work, "uwsgi"))};")
            .AppendLine($"  scgi_temp_path {Q(Path.Combine(work, "scgi"))};")
            .AppendLine("  types { text/plain txt sig; image/png png; application/json json; }")
            .AppendLine("  default_type application/octet-stream;")
            .AppendLine("  sendfile on;")
            .AppendLine("  tcp_nopush on;")
            .AppendLine("  keepalive_timeout 65;")
            .AppendLine("  keepalive_requests 100000;")
            .AppendLine(extra is null ? "" : "  " + extra)
            .AppendLine("  server {")
            .AppendLine($"    listen {address}:{port.ToString(CultureInfo.InvariantCulture)};")
            .AppendLine("    server_tokens off;")
            .AppendLine("    location / { return 404; }")
            .AppendLine($"    location {PlainPrefix} {{ alias {Q(rootDir)}; }}")
            .AppendLine($"    location ~ ^{StampedPrefix}[^/]+/(.+)$ {{ alias {Q(rootDir + "$1")}; }}")
            .AppendLine("  }")
            .AppendLine("}");
        return text.ToString();
    }

    /// <summary>Starts nginx over <paramref name="root"/> on a free loopback port; null with the reason when it cannot.</summary>
    /// <param name="logAccess">Log every answer's body bytes (see <see cref="BodyBytesSent"/>).</param>
    /// <param name="extra">More directives for the http block (see <see cref="Configuration"/>).</param>
    public static NginxSite? Start(string root, out string? error, TimeSpan? timeout = null, bool logAccess = false, string? extra = null)
    {
        error = null;
        var exe = FindExecutable();
        if (exe is null)
        {
            error = "nginx is not installed (apt-get install nginx)";
            return null;
        }
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var work = Directory.CreateTempSubdirectory("moonshell-nginx-").FullName;
            var port = FreePort();
            var conf = Path.Combine(work, "nginx.conf");
            File.WriteAllText(conf, Configuration(root, port, work, Environment.UserName == "root", logAccess: logAccess, extra: extra));
            var info = new ProcessStartInfo(exe)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "-p", work + "/", "-e", Path.Combine(work, "error.log"), "-c", conf }) info.ArgumentList.Add(a);
            Process process;
            try
            {
                process = Process.Start(info)!;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                error = $"nginx could not be started: {e.Message}";
                Directory.Delete(work, true);
                return null;
            }
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var site = new NginxSite(process, work, port, Path.GetFullPath(root));
            if (site.WaitUntilListening(timeout ?? TimeSpan.FromSeconds(10))) return site;
            error = $"nginx did not listen on 127.0.0.1:{port}: {site.ErrorLog()}";
            site.Dispose();
        }
        return null;
    }

    public const string AccessLogName = "access.log";

    /// <summary>Body bytes of every answer logged so far (with logAccess; nginx writes a line as an answer ends).</summary>
    public long BodyBytesSent()
    {
        try
        {
            var path = Path.Combine(_work, AccessLogName);
            if (!File.Exists(path)) return 0;
            long total = 0;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                var space = line.LastIndexOf(' ');
                if (space > 0 && long.TryParse(line.AsSpan(space + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) total += n;
            }
            return total;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>What nginx wrote to its error log so far.</summary>
    public string ErrorLog()
    {
        try
        {
            var path = Path.Combine(_work, "error.log");
            return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    private bool WaitUntilListening(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (_process.HasExited) return false;
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // TERM lets the master stop and reap its workers; KILL only if it does not.
                if (OperatingSystem.IsWindows() || kill(_process.Id, SigTerm) != 0 || !_process.WaitForExit(5000))
                {
                    _process.Kill(entireProcessTree: true);
                    _process.WaitForExit(5000);
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Gone already.
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_work, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
