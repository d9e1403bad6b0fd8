using System.Security.Cryptography;

namespace Moonshell;

/// <summary>
/// Checks the detached signatures the release tool writes beside the update server's lists
/// ("filelist.txt.sig" beside "filelist.txt"): base64 of an ECDSA P-256 / SHA-256 signature in its
/// fixed-size form (r and s, 32 bytes each) over the list's exact bytes. The public key is the
/// base64 SubjectPublicKeyInfo from the package settings ("update.publicKey").
/// </summary>
public static class ListSignature
{
    public const string PublicKeySetting = "update.publicKey";
    public const string Extension = ".sig";

    // Named curve nistP256 (secp256r1).
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>The signature file of a list: its name plus ".sig".</summary>
    public static string SignatureFileName(string fileName) => fileName + Extension;

    /// <summary>The package's public key; empty when the build has none (development).</summary>
    public static string ConfiguredPublicKey => BuildSettings.GetString(PublicKeySetting, "").Trim();

    /// <summary>True when the package carries a public key, so every list must be signed.</summary>
    public static bool IsConfigured => ConfiguredPublicKey.Length > 0;

    /// <summary>Checks <paramref name="signatureText"/> against the settings' public key.</summary>
    public static bool Verify(byte[]? data, string? signatureText) => Verify(data, signatureText, ConfiguredPublicKey);

    /// <summary>
    /// True only when <paramref name="signatureText"/> is a valid signature of exactly
    /// <paramref name="data"/> under <paramref name="publicKey"/>. A missing, malformed or foreign
    /// signature or key gives false; nothing throws.
    /// </summary>
    public static bool Verify(byte[]? data, string? signatureText, string? publicKey)
    {
        if (data is null || string.IsNullOrWhiteSpace(signatureText) || string.IsNullOrWhiteSpace(publicKey)) return false;
        try
        {
            var signature = Convert.FromBase64String(signatureText.Trim());
            if (signature.Length != 64) return false;
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (key.ExportParameters(false).Curve.Oid?.Value != P256Oid) return false;
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return false;
        }
    }
}
