using System.Security.Cryptography;
using System.Text;

namespace Moonshell.Pack.Release;

/// <summary>
/// The private key that signs the update server's lists: ECDSA P-256, kept as PKCS#8 PEM in a file
/// outside every repository, readable by its owner only. The client holds the matching public key
/// (base64 SubjectPublicKeyInfo, the settings key "update.publicKey") and checks with
/// <see cref="ListSignature"/>.
/// </summary>
public sealed class SigningKey : IDisposable
{
    private readonly ECDsa _key;

    private SigningKey(ECDsa key) => _key = key;

    public static SigningKey Generate() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>Reads a key file; null with the reason when it is missing, unreadable or not a P-256 private key.</summary>
    public static SigningKey? Load(string path, out string? error)
    {
        error = null;
        string pem;
        try
        {
            if (!OperatingSystem.IsWindows() && File.Exists(path)
                && (File.GetUnixFileMode(path) & (UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
            {
                error = $"signing key {path}: other users may read or change it; make it readable by its owner only (chmod 600)";
                return null;
            }
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"signing key {path}: {e.Message}";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            var p = key.ExportParameters(true);
            if (p.D is null || p.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                key.Dispose();
                error = $"signing key {path}: not an ECDSA P-256 private key";
                return null;
            }
            return new SigningKey(key);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            error = $"signing key {path}: not a PEM ECDSA private key ({e.Message})";
            return null;
        }
    }

    /// <summary>The public key as the package settings carry it: base64 SubjectPublicKeyInfo on one line.</summary>
    public string PublicKeyText => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    /// <summary>The signature file's text for <paramref name="data"/>: base64 of r and s (32 bytes each) and "\n".</summary>
    public string Sign(byte[] data) =>
        Convert.ToBase64String(_key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";

    /// <summary>Writes "<paramref name="path"/>.sig" beside the file; returns the signature file's path.</summary>
    public string SignFile(string path)
    {
        var sigPath = path + ListSignature.Extension;
        AtomicFile.Write(sigPath, Encoding.ASCII.GetBytes(Sign(File.ReadAllBytes(path))));
        return sigPath;
    }

    /// <summary>
    /// Writes the private key to a new file that only its owner can read. Refuses a path inside a
    /// repository (a key there is one commit away from being published) and an existing file.
    /// </summary>
    public bool WritePrivateKey(string path, out string? error)
    {
        var full = Path.GetFullPath(path);
        error = KeyLocation.WhyNotForPrivateKey(full);
        if (error is not null) return false;
        try
        {
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var stream = new FileStream(full, options);
            stream.Write(Encoding.ASCII.GetBytes(_key.ExportPkcs8PrivateKeyPem() + "\n"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"could not write the private key to {full}: {e.Message}";
            return false;
        }
    }

    public void Dispose() => _key.Dispose();
}
