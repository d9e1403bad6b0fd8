using System.Security.Cryptography;
using System.Text;

namespace Moonshell;

/// <summary>
/// Detached signatures of the update server's lists. Beside every list the release tool writes a
/// file of the same name plus ".sig" holding the base64 text of an ECDSA P-256 signature (SHA-256)
/// over the list's exact bytes, in IEEE P1363 (r‖s) or DER form. The client checks it with the
/// public key of the package settings before it trusts the list. The private key never enters the
/// repository or the package.
/// </summary>
public static class ListSignature
{
    /// <summary>Appended to a list's name to get its signature file.</summary>
    public const string Extension = ".sig";

    /// <summary>Settings key of the public key: base64 SubjectPublicKeyInfo (DER) or a PEM "PUBLIC KEY" block.</summary>
    public const string PublicKeySetting = "update.publicKey";

    private static readonly object Gate = new();
    private static string? _cachedKeyText;
    private static ECDsa? _cachedKey;
    private static bool _warned;

    /// <summary>The signature file of a list: its name plus ".sig".</summary>
    public static string SignatureFileName(string fileName) => fileName + Extension;

    /// <summary>The package's public key text; empty when the build has none (development).</summary>
    public static string ConfiguredPublicKey => BuildSettings.GetString(PublicKeySetting, "").Trim();

    /// <summary>
    /// True when the package carries a public key, so every list must be signed; also when its
    /// settings cannot be read or the key is not text, which refuses every list.
    /// </summary>
    public static bool IsConfigured => ConfiguredPublicKey.Length > 0 || BuildSettings.Unreadable || BuildSettings.IsPresentButNotText(PublicKeySetting);

    /// <summary>
    /// Writes the one warning of a run without a key; true when it was written now. Later calls
    /// stay quiet.
    /// </summary>
    public static bool WarnOnceIfUnconfigured()
    {
        if (IsConfigured) return false;
        lock (Gate)
        {
            if (_warned) return false;
            _warned = true;
        }
        Moonshell.Engine.Debug.LogWarning("update lists are not signature-checked: no public key in the package settings (" + PublicKeySetting + ")");
        return true;
    }

    /// <summary>Checks a list against its signature file's text with the configured key.</summary>
    public static bool Verify(byte[]? data, string? signatureText)
    {
        var key = ConfiguredKey();
        return data is not null && key is not null && VerifyWith(data, signatureText, key);
    }

    /// <summary>
    /// True only when <paramref name="signatureText"/> is a valid signature of exactly
    /// <paramref name="data"/> under the key text <paramref name="publicKey"/>; nothing throws.
    /// </summary>
    public static bool Verify(byte[]? data, string? signatureText, string? publicKey)
    {
        if (data is null) return false;
        using var key = ImportPublicKey(publicKey);
        return key is not null && VerifyWith(data, signatureText, key);
    }

    /// <summary>Checks a list against its signature file's text; any malformed input gives false.</summary>
    public static bool VerifyWith(ReadOnlySpan<byte> data, string? signatureText, ECDsa publicKey)
    {
        var signature = DecodeSignature(signatureText);
        if (signature is null) return false;
        try
        {
            lock (publicKey)
            {
                return signature.Length == 64
                    ? publicKey.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
                    : publicKey.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
            }
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The signature file's text for a list (base64 of the P1363 form), as the release tool writes it.</summary>
    public static string Sign(ReadOnlySpan<byte> data, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";

    /// <summary>
    /// Reads a public key: base64 SubjectPublicKeyInfo or PEM; null unless it is a P-256 key.
    /// </summary>
    public static ECDsa? ImportPublicKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            var curve = key.ExportParameters(false).Curve;
            if (curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                key.Dispose();
                return null;
            }
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            return null;
        }
    }

    /// <summary>The configured key, read once per key text; null when none or unreadable (logged once).</summary>
    private static ECDsa? ConfiguredKey()
    {
        if (BuildSettings.Unreadable || BuildSettings.IsPresentButNotText(PublicKeySetting)) return null;
        var text = ConfiguredPublicKey;
        if (text.Length == 0) return null;
        lock (Gate)
        {
            if (text == _cachedKeyText) return _cachedKey;
            _cachedKey?.Dispose();
            _cachedKeyText = text;
            _cachedKey = ImportPublicKey(text);
            if (_cachedKey is null)
                Moonshell.Engine.Debug.LogError("the list public key in the package settings (" + PublicKeySetting + ") is not a P-256 public key: every list is refused");
            return _cachedKey;
        }
    }

    private static byte[]? DecodeSignature(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var compact = new StringBuilder(text.Length);
        foreach (var c in text)
            if (!char.IsWhiteSpace(c)) compact.Append(c);
        try
        {
            var bytes = Convert.FromBase64String(compact.ToString());
            return bytes.Length is >= 8 and <= 80 ? bytes : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Forgets the warning and the cached key (a new run in tests).</summary>
    public static void ResetForNewRun()
    {
        lock (Gate)
        {
            _warned = false;
            _cachedKey?.Dispose();
            _cachedKey = null;
            _cachedKeyText = null;
        }
    }
}
