using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Moonshell.DevServer.Http;

namespace Moonshell.DevServer.Reports;

/// <summary>
/// An HTTP DNS service: "GET /d?dn=NAME" answers the text the table holds for NAME (an address list
/// such as "127.0.0.1;10.0.0.1"), or an empty body for a name it does not know.
/// </summary>
public sealed class HttpDnsEndpoint : IDevEndpoint
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _answers = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _queries = new();

    /// <summary>Sets the answer text for a name.</summary>
    public HttpDnsEndpoint Answer(string name, string text)
    {
        lock (_gate) _answers[name] = text;
        return this;
    }

    /// <summary>The names asked for, in order.</summary>
    public IReadOnlyList<string> Queries
    {
        get
        {
            lock (_gate) return _queries.ToArray();
        }
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/d", async context =>
        {
            var name = context.Request.Query["dn"].ToString();
            string answer;
            lock (_gate)
            {
                _queries.Add(name);
                answer = _answers.TryGetValue(name, out var text) ? text : "";
            }
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(answer);
        });
    }
}
