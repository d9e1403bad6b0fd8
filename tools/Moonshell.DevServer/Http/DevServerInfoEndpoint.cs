using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Moonshell.DevServer.Http;

/// <summary>
/// GET "/dev/about": which folder this development server serves and where its game server listens,
/// so a second client started beside a running one can tell whether it may use the running servers.
/// </summary>
public sealed class DevServerInfoEndpoint : IDevEndpoint
{
    public const string Path = "/dev/about";

    /// <summary>The served update folder (full path), or null when the update server is off.</summary>
    public string? UpdateRoot { get; set; }

    /// <summary>The game server's port on 127.0.0.1 (0 while there is none).</summary>
    public int GamePort { get; set; }

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet(Path, () => Results.Json(new DevServerInfo(UpdateRoot, GamePort), DevServerInfoJson.Default.DevServerInfo));
}
