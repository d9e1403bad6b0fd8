using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Moonshell.DevServer.Http;

namespace Moonshell.Tests.resources;

/// <summary>Answers a form POST to "/echo" with its fields as "name=value" lines.</summary>
internal sealed class EchoFormEndpoint : IDevEndpoint
{
    public void Map(IEndpointRouteBuilder routes) => routes.MapPost("/echo", async context =>
    {
        var form = await context.Request.ReadFormAsync();
        await context.Response.WriteAsync(string.Join("\n", form.Select(kv => kv.Key + "=" + kv.Value)));
    });
}
