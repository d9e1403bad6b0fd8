using System.Security.Cryptography;

namespace Moonshell;

/// <summary>Works out one fetched file's SHA-256 as its chunks arrive and compares it with the signed one.</summary>
internal sealed class FileDigestInspector : IFetchInspector
{
    private readonly string _path;
    private readonly string? _expected;
    private readonly string? _refusal;
    private readonly IncrementalHash? _hash;

    /// <param name="refusal">Set when the file is refused whatever its bytes (no list, not listed).</param>
    public FileDigestInspector(string path, string? expected, string? refusal)
    {
        _path = path;
        _expected = expected;
        _refusal = refusal;
        if (refusal is null) _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    }

    public string? Append(ReadOnlySpan<byte> chunk)
    {
        if (_refusal is not null) return _refusal;
        _hash!.AppendData(chunk);
        return null;
    }

    public string? Finish()
    {
        if (_refusal is not null) return _refusal;
        Span<byte> digest = stackalloc byte[32];
        _hash!.GetHashAndReset(digest);
        _hash.Dispose();
        var text = Convert.ToHexStringLower(digest);
        return text == _expected ? null : $"SHA-256 {text} is not the signed {_expected}";
    }
}
