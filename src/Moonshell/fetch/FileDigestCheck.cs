namespace Moonshell;

/// <summary>
/// The stored-bytes check of every fetch in a build with a list public key: each file's SHA-256 must
/// be the one the version's signed digest list gives for it. A file the list does not name, or any
/// fetch before a verified list is in place, is rejected and never stored. Without a public key
/// (development builds) there is no check, as there are no signed lists.
/// </summary>
public sealed class FileDigestCheck : IFetchCheck
{
    public static readonly FileDigestCheck Instance = new();

    private static volatile IReadOnlyDictionary<string, string>? _trusted;
    private static volatile string _version = "";

    private FileDigestCheck()
    {
    }

    /// <summary>True once a verified digest list is in place.</summary>
    public static bool HasList => _trusted is not null;

    /// <summary>Puts the verified digest list of <paramref name="version"/> in force.</summary>
    public static void Trust(string version, IReadOnlyDictionary<string, string> digests)
    {
        _version = version;
        _trusted = digests;
    }

    /// <summary>Forgets the list (a new run).</summary>
    public static void Reset()
    {
        _trusted = null;
        _version = "";
    }

    /// <summary>Makes every fetch go through the check.</summary>
    public static void Install() => VerifiedFetch.StoredBytesCheck = Instance;

    public IFetchInspector? Begin(FetchRequest request, long announcedLength)
    {
        if (!ListSignature.IsConfigured) return null;
        var path = request.DigestPath ?? request.ListPath;
        var trusted = _trusted;
        if (trusted is null) return new FileDigestInspector(path, null, "no signed digest list is in force");
        if (!trusted.TryGetValue(path, out var digest))
            return new FileDigestInspector(path, null, $"not in the signed digest list of version {_version}");
        return new FileDigestInspector(path, digest, null);
    }
}
