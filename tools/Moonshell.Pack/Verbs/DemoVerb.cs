/*
 * Produces the demo's application package and its update server folder in one run, optionally
 * signed. Run checks the options first, finds the repository with the demo sources, loads the
 * signing key if one is named, and only then calls DemoBuilder. The key belongs to Run, which
 * disposes it after the build and the final report. Wrong usage or a missing repository gives exit
 * code 2, and a refused or unreadable key gives 1. Otherwise the code comes from
 * VerbOutput.Finish.
 */
using Moonshell.Pack.Cli;
using Moonshell.Pack.Demo;
using Moonshell.Pack.Release;

namespace Moonshell.Pack.Verbs;

/// <summary>"demo": the demo's package and update server folder in one go.</summary>
public sealed class DemoVerb : IVerb, IHasFlags
{
    public string Name => "demo";

    public string Summary => "build the demo package (OUT/moonshell.pkg) and its update server folder (OUT/update/)";

    public string Usage =>
        "  --out DIR            output folder\n" +
        "  --update-url URL     update URL format for gameDefine.txt and check.txt (default http://127.0.0.1:18080/stamped/{0}/)\n" +
        "  --repo DIR           repository with the demo sources (default: the one this tool was built in)\n" +
        "  --xor-key N          scramble the package with this byte\n" +
        "  --sign-key FILE      sign the server's lists (key from 'keygen'); its public key goes into the package\n" +
        "  --luamain            also publish the replacement script bundle (check list line \"luamain\")";

    /// <summary>
    /// Has to match the names read with args.Flag in Run. These options stand alone, without a
    /// value after them.
    /// </summary>
    public IReadOnlyCollection<string> Flags { get; } = new[] { "luamain" };

    public int Run(VerbArguments args, TextWriter output, TextWriter errors)
    {
        var outDir = args.Get("out");
        var url = args.Get("update-url");
        var repo = args.Get("repo");
        var xor = args.Get("xor-key");
        var signKey = args.Get("sign-key");
        var luaMain = args.Flag("luamain");
        // The options are read above this check, which receives only args and no list of names.
        // Read a new option before it too.
        if (VerbRegistry.RejectUnknown(args, errors)) return 2;
        if (outDir is null)
        {
            errors.WriteLine("error: demo needs --out DIR");
            return 2;
        }
        if (!VerbOutput.TryByte(xor, "xor-key", errors, out var key)) return 2;
        // An explicit --repo wins. The search runs only without one and may find nothing, which is
        // reported as a usage error because the user can cure it with the option.
        repo ??= DemoSources.FindRepositoryRoot();
        if (repo is null)
        {
            errors.WriteLine("error: no repository found; give --repo DIR");
            return 2;
        }
        SigningKey? signing = null;
        if (signKey is not null)
        {
            // A non-null answer is the reason for refusing the key's place. The output folder is
            // passed along because the key must not lie in what gets published, and the test comes
            // before the key file is opened.
            if (KeyLocation.WhyNotForSigning(signKey, outDir) is { } why)
            {
                errors.WriteLine("error: " + why);
                return 1;
            }
            signing = SigningKey.Load(signKey, out var error);
            if (signing is null)
            {
                errors.WriteLine("error: " + error);
                return 1;
            }
        }
        // A null signing key is allowed here: using skips Dispose for null, so signed and unsigned
        // builds share one path. The key must stay open until Build returns.
        using (signing)
        {
            // The default URL is a plain string, not an interpolated one, so "{0}" reaches the
            // builder unchanged as a format placeholder.
            var result = DemoBuilder.Build(new DemoBuildOptions(outDir, new DemoSources(repo))
            {
                UpdateUrl = url ?? "http://127.0.0.1:18080/stamped/{0}/",
                XorKey = key,
                SigningKey = signing,
                IncludeLuaMain = luaMain,
                Progress = output,
            });
            var code = VerbOutput.Finish(result.Log, errors);
            if (code == 0)
                output.WriteLine($"demo package {result.PackagePath}; update server folder {result.ServerRoot} "
                    + $"(run: moonshell --package {result.PackagePath}, which serves it at http://127.0.0.1:18080/update/)");
            return code;
        }
    }
}
