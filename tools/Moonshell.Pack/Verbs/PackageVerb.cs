/*
 * Zips a source folder into the application package through PackageWriter and reports the number
 * of files. Missing options give exit code 2 and file system errors give 1.
 */
using Moonshell.Pack.Cli;
using Moonshell.Pack.Packaging;

namespace Moonshell.Pack.Verbs;

/// <summary>"package": zips a folder into the application package, its files under assets/.</summary>
public sealed class PackageVerb : IVerb
{
    public string Name => "package";

    public string Summary => "write the application package (a zip with the folder's files under assets/)";

    public string Usage =>
        "  --source DIR      folder with settings.json, resources/, the target folder with its bundles …\n" +
        "  --out FILE.zip    the package to write";

    public int Run(VerbArguments args, TextWriter output, TextWriter errors)
    {
        var source = args.Get("source");
        var outFile = args.Get("out");
        // Both options are read before this call, which gets no list of valid names. A new option
        // has to be read above it as well.
        if (VerbRegistry.RejectUnknown(args, errors)) return 2;
        if (source is null || outFile is null)
        {
            errors.WriteLine("error: package needs --source DIR and --out FILE.zip");
            return 2;
        }
        try
        {
            var count = PackageWriter.Write(source, outFile, output);
            output.WriteLine($"wrote {outFile} with {count} file(s)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access errors become a one-line message with code 1. Any other
            // exception leaves Run and reaches its caller.
            errors.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
