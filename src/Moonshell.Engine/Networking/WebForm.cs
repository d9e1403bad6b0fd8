/*
 * Collects text fields and binary parts, then turns them into a request body and the content type
 * that describes it. A single binary part switches both ContentType and Encode to multipart, so
 * the form should be complete before WebRequest.Post reads the two. Text fields come before binary
 * parts in the multipart body, whatever order the calls were mixed in. The lists have no locking.
 */
using System.Security.Cryptography;
using System.Text;

namespace Moonshell.Engine.Networking;

/// <summary>
/// Fields of an HTML-style form, in the order they were added. Without binary parts the form is sent
/// as application/x-www-form-urlencoded (names and values percent-encoded as UTF-8); with binary
/// parts as multipart/form-data.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();
    private readonly List<BinaryPart> _binary = new();
    /// <summary>
    /// Created on first use and then kept, because the Content-Type header and the body must name
    /// the same boundary.
    /// </summary>
    private string? _boundary;

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public bool HasBinaryData => _binary.Count > 0;

    public WebForm AddField(string name, string? value)
    {
        _fields.Add(new(name ?? "", value ?? ""));
        return this;
    }

    public WebForm AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The array is kept by reference, so changes made to it before Encode reach the body. A null
    /// fieldName gives an empty name and the file name ".dat".
    /// </summary>
    public WebForm AddBinaryData(string fieldName, byte[] data, string? fileName = null, string? mimeType = null)
    {
        _binary.Add(new BinaryPart(fieldName ?? "", data ?? Array.Empty<byte>(), fileName ?? fieldName + ".dat",
            string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType));
        return this;
    }

    /// <summary>The Content-Type header that goes with <see cref="Encode"/>.</summary>
    public string ContentType => HasBinaryData
        ? "multipart/form-data; boundary=" + Boundary
        : "application/x-www-form-urlencoded";

    /// <summary>The request body.</summary>
    public byte[] Encode() => HasBinaryData ? EncodeMultipart() : Encoding.ASCII.GetBytes(EncodeUrl());

    private string Boundary => _boundary ??= "----moonshell" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    private string EncodeUrl()
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            // The "=" of an earlier field makes the length non-zero even when its name and value
            // are empty: ("", "") then ("a", "b c") gives "=&a=b%20c".
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
        }
        return sb.ToString();
    }

    private byte[] EncodeMultipart()
    {
        using var body = new MemoryStream();
        void Write(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            body.Write(bytes, 0, bytes.Length);
        }
        foreach (var (name, value) in _fields)
        {
            Write($"--{Boundary}\r\nContent-Disposition: form-data; name=\"{Quote(name)}\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n");
            Write(value);
            // This line break belongs to the next delimiter, not to the value.
            Write("\r\n");
        }
        foreach (var part in _binary)
        {
            Write($"--{Boundary}\r\nContent-Disposition: form-data; name=\"{Quote(part.Name)}\"; filename=\"{Quote(part.FileName)}\"\r\nContent-Type: {Quote(part.MimeType)}\r\n\r\n");
            body.Write(part.Data, 0, part.Data.Length);
            Write("\r\n");
        }
        // The trailing "--" marks the end of the last part.
        Write($"--{Boundary}--\r\n");
        return body.ToArray();
    }

    // Header parameters cannot carry quotes or line breaks; escape them the way browsers do.
    private static string Quote(string s) => s.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    private sealed record BinaryPart(string Name, byte[] Data, string FileName, string MimeType);
}
