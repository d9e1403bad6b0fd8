/*
 * Hosts HTTP endpoints inside the test process, so that requests travel over a real socket. The
 * constructor makes a temporary folder, mounts the file endpoint and the nested echo endpoint, and
 * starts the server. Handlers store what they receive in the owner's concurrent queues, which a
 * test can read from its own thread. Dispose stops the server before it removes the folder.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Update;

namespace Moonshell.Engine.Tests.Networking;

/// <summary>
/// A real loopback server for the request tests: static files under /files/ (with fault injection),
/// a form echo at /echo and a gate at /gate/N that answers only once N requests wait at it.
/// </summary>
public sealed class WebTestServer : IDisposable
{
    public WebTestServer()
    {
        Root = Directory.CreateTempSubdirectory("moonshell-web-").FullName;
        Files = new UpdateFilesEndpoint(Path.Combine(Root, "www"), "/files/");
        Directory.CreateDirectory(Files.Root);
        Server = new DevHttpServer().Add(Files).Add(new EchoEndpoint(this)).Start();
    }

    public string Root { get; }
    public UpdateFilesEndpoint Files { get; }
    public DevHttpServer Server { get; }

    /// <summary>
    /// Adds no slash in between, so BaseUrl has to end with one.
    /// </summary>
    public string FilesUrl => Server.BaseUrl + "files/";

    /// <summary>Every form the echo endpoint received, fields in the order sent.</summary>
    public ConcurrentQueue<List<KeyValuePair<string, string>>> Forms { get; } = new();

    public ConcurrentQueue<string> EchoedHeaders { get; } = new();

    /// <summary>
    /// Creates missing folders and overwrites an existing file. The path must not be rooted, or
    /// Path.Combine would drop Files.Root.
    /// </summary>
    public string WriteFile(string relative, byte[] bytes)
    {
        var path = Path.Combine(Files.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        Server.Dispose();
        try
        {
            // A file still in use must not fail a test that has passed, so an IOException here is
            // ignored.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class EchoEndpoint : IDevEndpoint
    {
        private readonly WebTestServer _owner;
        /// <summary>
        /// Arrivals per gate size. The count never goes down, so a gate that has opened stays open
        /// for this server's lifetime.
        /// </summary>
        private readonly ConcurrentDictionary<int, int> _gates = new();

        public EchoEndpoint(WebTestServer owner) => _owner = owner;

        public void Map(IEndpointRouteBuilder routes)
        {
            routes.MapPost("/echo", async context =>
            {
                var form = await context.Request.ReadFormAsync();
                var fields = new List<KeyValuePair<string, string>>();
                // A key with several values gives one pair for each value.
                foreach (var (key, values) in form) foreach (var v in values) fields.Add(new(key, v ?? ""));
                // Queued before the answer is written, so a client that has the reply will find
                // its form here.
                _owner.Forms.Enqueue(fields);
                await context.Response.WriteAsync("received " + fields.Count);
            });
            routes.MapGet("/header", async context =>
            {
                // A missing header gives an empty string, which is queued as well.
                var value = context.Request.Headers["X-Moonshell-Test"].ToString();
                _owner.EchoedHeaders.Enqueue(value);
                context.Response.Headers["X-Answer"] = "42";
                await context.Response.WriteAsync(value);
            });
            routes.MapGet("/gate/{n:int}/{i:int}", async (HttpContext context, int n, int i) =>
            {
                // Answers only when n requests are in here at the same time.
                var arrived = _gates.AddOrUpdate(n, 1, (_, c) => c + 1);
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (_gates[n] < n && watch.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(5);
                // Reached after ten seconds without enough company. With n = 3, a client that
                // sends one request at a time gets a 500 for the first, while three sent together
                // all pass.
                if (_gates[n] < n)
                {
                    context.Response.StatusCode = 500;
                    return;
                }
                await context.Response.WriteAsync($"gate {i} {arrived}");
            });
        }
    }
}
