using System.Net;

namespace Moonshell.DevServer.Reports;

/// <summary>One report form as the collector received it.</summary>
public sealed class ReceivedReport
{
    public ReceivedReport(string host, string? contentType, string? expect, string body)
    {
        Host = host;
        ContentType = contentType;
        Expect = expect;
        Body = body;
        Fields = Parse(body);
    }

    /// <summary>The Host header the client sent.</summary>
    public string Host { get; }

    public string? ContentType { get; }

    /// <summary>The Expect header, if any (reports are sent without "100-continue").</summary>
    public string? Expect { get; }

    /// <summary>The raw body text.</summary>
    public string Body { get; }

    /// <summary>The decoded fields in the order they came.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    /// <summary>The decoded value of the first field of that name, or null.</summary>
    public string? this[string name] => Fields.FirstOrDefault(f => f.Key == name).Value;

    private static List<KeyValuePair<string, string>> Parse(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var piece in body.Split('&'))
        {
            if (piece.Length == 0) continue;
            var eq = piece.IndexOf('=');
            var key = eq < 0 ? piece : piece[..eq];
            var value = eq < 0 ? "" : piece[(eq + 1)..];
            fields.Add(new(WebUtility.UrlDecode(key), WebUtility.UrlDecode(value)));
        }
        return fields;
    }
}
