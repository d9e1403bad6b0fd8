/*
 * Builds one resource version of the update server folder, with its lists, bundles and optional
 * signatures. Run gathers the options, picks the bundle input, loads component assemblies and the
 * signing key, and passes everything to ServerVersionBuilder in one options object. These steps
 * come first so that a wrong option or key stops the run before the builder starts on the server
 * folder. Run owns the key and disposes it after the report. Usage errors give code 2, assembly or
 * key errors 1, and the rest comes from VerbOutput.Finish.
 */
using Moonshell.Pack.Cli;
using Moonshell.Pack.Release;

namespace Moonshell.Pack.Verbs;

/// <summary>"server-version": one resource version of the update server, as plain files for any static web server.</summary>
public sealed class ServerVersionVerb : IVerb, IHasFlags
{
    public string Name => "server-version";

    public string Summary => "build a resource version of the update server folder (lists, bundles, check list)";

    public string Usage =>
        "  --root DIR           update server folder (the update URL points at it); may hold earlier versions\n" +
        "  --version V          the version: folder ROOT/V/, first line of ROOT/version.txt\n" +
        "  --bundle-source DIR  bundle source folder, built now\n" +
        "  --bundles DIR        … or the output folder of an earlier 'bundles' run\n" +
        "  --files DIR          more files of the version (gameDefine.txt, FirstLang.txt …), listed and downloadable\n" +
        "  --settings FILE      the package's settings.json: script bundles are masked with its constants\n" +
        "  --on-demand PATH     leave PATH, or every path starting with PREFIX for PREFIX*, out of basefilelist.txt (repeatable)\n" +
        "  --check FILE         check list to publish (default: keep ROOT/check.txt)\n" +
        "  --check-line LINE    one check list line, instead of --check (repeatable)\n" +
        "  --luamain DIR        scripts of a replacement script bundle; check.txt gets its luamain line\n" +
        "  --sdk-name NAME      with --apk-version V and --apk-url URL: the whole-package offer files NAME_apkversion.txt, NAME_apkurl.txt\n" +
        "  --sign-key FILE      private key from 'keygen' (kept outside the repository and the server folder): signs every list\n" +
        "  --keep-current       build the folder but leave version.txt as it is\n" +
        "  --replace            replace an existing folder of the same version\n" +
        "  --target NAME        target folder (default Android)\n" +
        "  --types FILE.dll     more component types for checking prefabs (repeatable)";

    /// <summary>
    /// Has to match the names read with args.Flag in Run. Neither option takes a value.
    /// </summary>
    public IReadOnlyCollection<string> Flags { get; } = new[] { "keep-current", "replace" };

    public int Run(VerbArguments args, TextWriter output, TextWriter errors)
    {
        var root = args.Get("root");
        var version = args.Get("version");
        var source = args.Get("bundle-source");
        var built = args.Get("bundles");
        var files = args.Get("files");
        var settings = args.Get("settings");
        var onDemand = args.GetAll("on-demand");
        var check = args.Get("check");
        var checkLines = args.GetAll("check-line");
        var luaMain = args.Get("luamain");
        var sdk = args.Get("sdk-name");
        var apkVersion = args.Get("apk-version");
        var apkUrl = args.Get("apk-url");
        var signKey = args.Get("sign-key");
        var keepCurrent = args.Flag("keep-current");
        var replace = args.Flag("replace");
        var target = args.Get("target") ?? "Android";
        var types = args.GetAll("types");
        // This call sees only args, with no list of valid names. Read a new option above it, and
        // also add it to Usage and to the options object below.
        if (VerbRegistry.RejectUnknown(args, errors)) return 2;
        // Only these two are checked here. The bundle input is checked by the next call, and the
        // remaining options go to the builder as they are, null when not given.
        if (root is null || version is null)
        {
            errors.WriteLine("error: server-version needs --root DIR and --version V");
            return 2;
        }
        // Decides between --bundle-source and --bundles. A null result stands for an unusable
        // choice and counts as a usage error.
        var bundles = VerbOutput.Bundles(source, built, Name, errors);
        if (bundles is null) return 2;
        // Needed before the build because prefabs in a bundle source may use component types from
        // these assemblies.
        if (!BundlesVerb.LoadComponentAssemblies(types, errors)) return 1;

        SigningKey? key = null;
        if (signKey is not null)
        {
            // The path is judged before the file is read. The server root is passed too, because a
            // private key below it would be offered for download with the lists. A null answer
            // means there is no objection.
            if (KeyLocation.WhyNotForSigning(signKey, root) is { } why)
            {
                errors.WriteLine("error: " + why);
                return 1;
            }
            // Load also refuses a key file that other users may read or write, except on Windows,
            // where this is not tested. Mode 644 is refused for its read bit for others, while 640
            // passes because the group bits are not looked at.
            key = SigningKey.Load(signKey, out var error);
            if (key is null)
            {
                errors.WriteLine("error: " + error);
                return 1;
            }
        }
        // With no --sign-key the key is null, which using accepts without calling Dispose. The
        // builder signs with this object, so it must not be disposed before Build returns.
        using (key)
        {
            // The check list options are both handed over without a test here for a clash. With
            // neither given, the root's check.txt is kept. With KeepCurrentVersion the folder is
            // built but version.txt is left alone, so the version can be staged first and made
            // current later.
            var result = ServerVersionBuilder.Build(new ServerVersionOptions(version, bundles, root)
            {
                Target = target,
                FilesDirectory = files,
                SettingsPath = settings,
                OnDemand = onDemand,
                CheckListPath = check,
                CheckLines = checkLines,
                LuaMainDirectory = luaMain,
                SdkName = sdk,
                ApkVersion = apkVersion,
                ApkUrl = apkUrl,
                SigningKey = key,
                KeepCurrentVersion = keepCurrent,
                Replace = replace,
                Progress = output,
            });
            var code = VerbOutput.Finish(result.Log, errors);
            // The summary appears only for code 0. Whether it says "unsigned" depends on the key
            // alone, and the number of signed lists is taken from the builder's result.
            if (code == 0)
                output.WriteLine($"version {version} in {result.OutputPath}: {result.Files.Count} file(s), {result.BaseFiles.Count} in the base list"
                    + (key is null ? "; unsigned" : $"; {result.Signed.Count} list(s) signed"));
            return code;
        }
    }
}
