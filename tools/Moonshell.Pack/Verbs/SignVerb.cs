/*
 * Checks the arguments, the server folder and the key's location, then loads the private key and
 * hands both to ServerFolderSigner. Any failed check returns early, so signing starts only after
 * all have passed. Exit code 2 means bad arguments, 1 a folder or key problem, 0 that SignAll
 * returned.
 */
using Moonshell.Pack.Cli;
using Moonshell.Pack.Release;

namespace Moonshell.Pack.Verbs;

/// <summary>"sign": signs every list of an update server folder again (after check.txt was edited by hand).</summary>
public sealed class SignVerb : IVerb
{
    public string Name => "sign";

    public string Summary => "sign version.txt, check.txt, the package offer files and every version's lists of a server folder";

    public string Usage =>
        "  --root DIR           the update server folder\n" +
        "  --sign-key FILE      private key from 'keygen' (outside the repository and the server folder)";

    public int Run(VerbArguments args, TextWriter output, TextWriter errors)
    {
        var root = args.Get("root");
        var keyPath = args.Get("sign-key");
        if (VerbRegistry.RejectUnknown(args, errors)) return 2;
        if (root is null || keyPath is null)
        {
            errors.WriteLine("error: sign needs --root DIR and --sign-key FILE");
            return 2;
        }
        if (!Directory.Exists(root))
        {
            errors.WriteLine($"error: server folder '{root}' does not exist");
            return 1;
        }
        // A non-null result is the reason for refusal; testing it before Load means a key at a
        // refused path is not loaded here.
        if (KeyLocation.WhyNotForSigning(keyPath, root) is { } why)
        {
            errors.WriteLine("error: " + why);
            return 1;
        }
        // The using disposes the key on return or exception, and accepts the null of a failed
        // load.
        using var key = SigningKey.Load(keyPath, out var error);
        if (key is null)
        {
            errors.WriteLine("error: " + error);
            return 1;
        }
        var signed = ServerFolderSigner.SignAll(root, key, output);
        output.WriteLine($"signed {signed.Count} file(s) in {Path.GetFullPath(root)}");
        return 0;
    }
}
