/*
 * Builds the asset bundles of a source folder, plus the manifest bundle of the target, from
 * command-line options. Run reads the options, loads the assemblies that hold component types,
 * then hands over to BundleBuilder and turns its log into console lines and an exit code. The
 * codes are 2 for wrong usage, 1 for a failed load or build and 0 for success.
 * LoadComponentAssemblies is shared with the release-package and server-version verbs, which can
 * build bundles from source too.
 */
using System.Reflection;
using Moonshell.Pack.Bundles;
using Moonshell.Pack.Cli;

namespace Moonshell.Pack.Verbs;

/// <summary>"bundles": builds every bundle of a source folder plus the target's manifest bundle.</summary>
public sealed class BundlesVerb : IVerb
{
    public string Name => "bundles";

    public string Summary => "build the asset bundles and the dependency manifest of a source folder";

    public string Usage =>
        "  --source DIR      bundle source folder (one folder per bundle, or a bundles.json)\n" +
        "  --out DIR         output folder; bundles go to DIR/TARGET/\n" +
        "  --target NAME     target folder and manifest bundle name (default Android)\n" +
        "  --types FILE.dll  more component types for checking prefabs (repeatable)";

    public int Run(VerbArguments args, TextWriter output, TextWriter errors)
    {
        var source = args.Get("source");
        var outDir = args.Get("out");
        var target = args.Get("target") ?? "Android";
        var types = args.GetAll("types");
        // RejectUnknown is handed no list of valid names, so keep each Get and GetAll call above
        // it when adding an option.
        if (VerbRegistry.RejectUnknown(args, errors)) return 2;
        if (source is null || outDir is null)
        {
            errors.WriteLine("error: bundles needs --source DIR and --out DIR");
            return 2;
        }
        // The assemblies have to be in the process before the build starts, since the prefab check
        // looks for component types among them.
        if (!LoadComponentAssemblies(types, errors)) return 1;
        var result = BundleBuilder.Build(new BundleBuildOptions(source, outDir) { Target = target, Progress = output });
        // Warnings are printed for a successful build as well and do not change the exit code.
        foreach (var w in result.Log.Warnings) errors.WriteLine("warning: " + w);
        foreach (var e in result.Log.Errors) errors.WriteLine("error: " + e);
        if (!result.Succeeded)
        {
            errors.WriteLine($"{result.Log.Errors.Count} error(s); nothing was written");
            return 1;
        }
        // Manifest is used without a null check only because the failed case has already returned.
        // Its parent folder is printed as the place of the bundles.
        output.WriteLine($"built {result.Bundles.Count} bundle(s) and the manifest '{target}' in {Path.GetDirectoryName(result.Manifest!.Path)}");
        return 0;
    }

    /// <summary>
    /// The shell's own components are always known; prefabs that use types from elsewhere name
    /// their assemblies with --types.
    /// </summary>
    internal static bool LoadComponentAssemblies(IEnumerable<string> paths, TextWriter errors)
    {
        try
        {
            Assembly.Load("Moonshell");
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            // The shell assembly is only missing from a stripped-down copy of the tool.
        }
        // Stops at the first assembly that fails to load, while those before it stay loaded in the
        // process. Unlike the load above, a failure here ends the verb, because the user asked for
        // that file by name.
        foreach (var path in paths)
        {
            try
            {
                // LoadFrom is given a full path, so a relative --types value is resolved against
                // the current directory. An empty value makes GetFullPath throw ArgumentException,
                // which is why that type is in the filter below.
                Assembly.LoadFrom(Path.GetFullPath(path));
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException)
            {
                errors.WriteLine($"error: --types {path}: {e.Message}");
                return false;
            }
        }
        return true;
    }
}
