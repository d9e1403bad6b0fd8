using Microsoft.AspNetCore.Routing;

namespace Moonshell.DevServer.Http;

/// <summary>A feature of the development HTTP server (update files, report collector, HTTP DNS…).</summary>
public interface IDevEndpoint
{
    void Map(IEndpointRouteBuilder routes);
}
