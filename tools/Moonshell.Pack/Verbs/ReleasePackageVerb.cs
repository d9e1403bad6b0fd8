/*
 * Builds the application package of a release from loose files and bundles, with an optional
 * scramble byte and public key. Run checks the options, picks the bundle input, loads component
 * assemblies and resolves the public key to text, then passes it all to ReleasePackageBuilder.
 * Problems found by the builder arrive in its log, which VerbOutput.Finish turns into the exit
 * code. Before that, wrong usage gives 2 and an assembly that cannot be loaded gives 1.
 */
using Moonshell.Pack.Cli;
using Moonshell.Pack.Release;

namespace Moonshell.Pack.Verbs;

/// <summary>"release-package": the application package of a release, optionally scrambled.</summary>
public sealed class ReleasePackageVerb : IVerb, IHasFlags
{
    public string Name => "release-package";

    public string Summary => "build the application package of a release (start files, bundles, file lists)";

    public string Usage =>
        "  --version V          resource version of the package (its version.txt says version=V)\n" +
        "  --files DIR          loose package files: settings.json, gameDefine.txt, FirstLang.txt, Priority.txt,\n" +
        "                       Loading/bg_loading.png, resources/ … (copied as they are)\n" +
        "  --bundle-source DIR  bundle source folder, built now\n" +
        "  --bundles DIR        … or the output folder of an earlier 'bundles' run\n" +
        "  --out FILE           the package archive to write\n" +
        "  --target NAME        target folder (default Android)\n" +
        "  --xor-key N          scramble the package with this byte (1-255; default 0: plain)\n" +
        "  --public-key KEY     public key (file from 'keygen', or its text) for the update lists' signatures;\n" +
        "                       written into settings.json as update.publicKey\n" +
        "  --batfilelist FILE   the hide-mode list (default: the package's own bundles)\n" +
        "  --types FILE.dll     more component types for checking prefabs (repeatable)\n" +
        "  --allow-missing      missing start files are warnings, not errors";

    /// <summary>
    /// Has to match the name read with args.Flag in Run. The option takes no value.
    /// </summary>
    public IReadOnlyCollection<string> Flags { get; } = new[] { "allow-missing" };

    public int Run(VerbArguments args, TextWriter output, TextWriter errors)
    {
        var version = args.Get("version");
        var files = args.Get("files");
        var source = args.Get("bundle-source");
        var built = args.Get("bundles");
        var outFile = args.Get("out");
        var target = args.Get("target") ?? "Android";
        var xor = args.Get("xor-key");
        var publicKey = args.Get("public-key");
        var bat = args.Get("batfilelist");
        var types = args.GetAll("types");
        var allowMissing = args.Flag("allow-missing");
        // Comes after the last option is read and before any work. It gets no list of names, so a
        // new option must be read above it.
        if (VerbRegistry.RejectUnknown(args, errors)) return 2;
        if (version is null || outFile is null)
        {
            errors.WriteLine("error: release-package needs --version V and --out FILE");
            return 2;
        }
        // Takes both --bundle-source and --bundles and settles on one input. Null means the choice
        // was not usable, which ends the run with code 2. The verb's name is passed in along with
        // the error writer.
        var bundles = VerbOutput.Bundles(source, built, Name, errors);
        // TryByte fills key, which is used further down as a number: 0 stands for a plain package
        // and 1 to 255 for a scrambled one.
        if (bundles is null || !VerbOutput.TryByte(xor, "xor-key", errors, out var key)) return 2;
        // Runs even when --bundles names finished bundles, so a --types file that cannot be loaded
        // stops the verb in that case too.
        if (!BundlesVerb.LoadComponentAssemblies(types, errors)) return 1;
        string? keyText = null;
        if (publicKey is not null)
        {
            // The option holds either a file path or the key itself, and an existing file wins.
            // Keygen writes the key with a newline at its end, which Trim removes. A value that
            // names no existing file is passed on unchanged as key text.
            keyText = File.Exists(publicKey) ? File.ReadAllText(publicKey).Trim() : publicKey;
        }

        var result = ReleasePackageBuilder.Build(new ReleasePackageOptions(version, bundles, outFile)
        {
            FilesDirectory = files,
            Target = target,
            XorKey = key,
            PublicKey = keyText,
            BatFileListPath = bat,
            AllowMissingStartFiles = allowMissing,
            Progress = output,
        });
        var code = VerbOutput.Finish(result.Log, errors);
        // The success line is printed only for code 0. It counts one file more than result.Files
        // holds, so 12 entries print as 13 file(s), and it mentions scrambling only when key is
        // not 0.
        if (code == 0)
            output.WriteLine($"wrote {result.OutputPath}: version {version}, {result.Files.Count + 1} file(s){(key != 0 ? $", scrambled with {key}" : "")}");
        return code;
    }
}
