using System.Security.Cryptography;

namespace Moonshell.Pack.Release;

/// <summary>Checks a public key text before it goes into a package.</summary>
public static class PublicKeys
{
    /// <summary>Null when <paramref name="text"/> is a base64 P-256 SubjectPublicKeyInfo, else why not.</summary>
    public static string? Check(string text)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            return key.ExportParameters(false).Curve.Oid?.Value == ECCurve.NamedCurves.nistP256.Oid.Value
                ? null
                : "the public key is not on the curve P-256";
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return $"the public key is not a base64 ECDSA SubjectPublicKeyInfo ({e.Message})";
        }
    }
}
