/*
 * Makes a new ECDSA P-256 key pair, stores the private half in a new file and prints the public
 * half. Run writes the private key first and touches the optional public key file only after that
 * has succeeded. A missing --private-key gives exit code 2, and a failed write of either file
 * gives 1.
 */
using Moonshell.Pack.Cli;
using Moonshell.Pack.Release;

namespace Moonshell.Pack.Verbs;

/// <summary>"keygen": a new signing key for the update lists; the private half goes to a file outside every repository.</summary>
public sealed class KeygenVerb : IVerb
{
    public string Name => "keygen";

    public string Summary => "make the signing key of the update lists (ECDSA P-256)";

    public string Usage =>
        "  --private-key FILE   where the private key goes: a new file outside every repository, readable by you only\n" +
        "                       (for example ~/.config/moonshell/update-key.pem)\n" +
        "  --public-key FILE    also write the public key to FILE (give it to release-package --public-key)\n" +
        "The public key is printed; the private key never is.";

    public int Run(VerbArguments args, TextWriter output, TextWriter errors)
    {
        var privatePath = args.Get("private-key");
        var publicPath = args.Get("public-key");
        if (VerbRegistry.RejectUnknown(args, errors)) return 2;
        if (privatePath is null)
        {
            errors.WriteLine("error: keygen needs --private-key FILE (outside the repository)");
            return 2;
        }
        using var key = SigningKey.Generate();
        // WritePrivateKey refuses a path inside a repository and opens the file with CreateNew, so
        // a second run with the same path fails instead of overwriting a key in use.
        if (!key.WritePrivateKey(privatePath, out var error))
        {
            errors.WriteLine("error: " + error);
            return 1;
        }
        output.WriteLine($"private key written to {Path.GetFullPath(privatePath)} (keep it there; back it up offline)");
        if (publicPath is not null)
        {
            try
            {
                // The added newline is harmless to release-package, which trims the text it reads
                // from a key file.
                AtomicFile.WriteText(publicPath, key.PublicKeyText + "\n");
                output.WriteLine($"public key written to {Path.GetFullPath(publicPath)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"error: could not write the public key to {publicPath}: {e.Message} (the private key was written)");
                // The private key is already on disk and a rerun with that path would be refused,
                // so the public key is still printed. The user can copy it from the console
                // although the exit code is 1.
                output.WriteLine($"{ListSignature.PublicKeySetting}: {key.PublicKeyText}");
                return 1;
            }
        }
        output.WriteLine($"{ListSignature.PublicKeySetting}: {key.PublicKeyText}");
        return 0;
    }
}
