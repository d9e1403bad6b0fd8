/*
 * Hosts a set of endpoints on a Kestrel server that only the local machine can reach. Endpoints
 * are collected first; starting the server then maps each one onto the app and publishes the port
 * and base URL. A non-null app field marks the server as started: it blocks further additions and
 * tells disposal that there is something to stop.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Moonshell.DevServer.Http;

/// <summary>
/// The development HTTP server: Kestrel bound to 127.0.0.1 only, on a given port or a free one.
/// Features are added as <see cref="IDevEndpoint"/>s before <see cref="Start"/>.
/// </summary>
public sealed class DevHttpServer : IAsyncDisposable, IDisposable
{
    private readonly List<IDevEndpoint> _endpoints = new();
    private readonly int _port;
    private WebApplication? _app;

    public DevHttpServer(int port = 0) => _port = port;

    /// <summary>"http://127.0.0.1:PORT/" once started.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    public DevHttpServer Add(IDevEndpoint endpoint)
    {
        if (_app is not null) throw new InvalidOperationException("add endpoints before starting the server");
        _endpoints.Add(endpoint);
        return this;
    }

    public DevHttpServer Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, _port);
            k.AllowSynchronousIO = false;
        });
        builder.Services.AddRouting();
        var app = builder.Build();
        foreach (var e in _endpoints) e.Map(app);
        // Blocks until the socket is bound, so a bind failure throws here, before _app is set.
        app.StartAsync().GetAwaiter().GetResult();
        // Port 0 lets the system choose, so the real port is read back from the bound address.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _app = app;
        return this;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is null) return;
        var app = _app;
        // Cleared before the first await, so a repeated dispose returns at once.
        _app = null;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(cts.Token);
        await app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
