using Moonshell.Pack.Bundles;

namespace Moonshell.Pack.Verbs;

/// <summary>How the release verbs end: warnings and errors on the error stream, the exit code.</summary>
internal static class VerbOutput
{
    public static int Finish(BuildLog log, TextWriter errors)
    {
        foreach (var w in log.Warnings) errors.WriteLine("warning: " + w);
        foreach (var e in log.Errors) errors.WriteLine("error: " + e);
        if (!log.HasErrors) return 0;
        errors.WriteLine($"{log.Errors.Count} error(s); nothing was published");
        return 1;
    }

    /// <summary>A byte option (0 to 255); null with a message when it is not one.</summary>
    public static bool TryByte(string? text, string option, TextWriter errors, out byte value)
    {
        value = 0;
        if (text is null) return true;
        if (byte.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value)) return true;
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            && byte.TryParse(text[2..], System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out value)) return true;
        errors.WriteLine($"error: --{option} needs a number from 0 to 255 (or 0x00 to 0xFF)");
        return false;
    }

    /// <summary>The bundle input of --bundle-source / --bundles; null (with a message) when not exactly one is given.</summary>
    public static Release.BundleInput? Bundles(string? source, string? built, string verb, TextWriter errors)
    {
        if ((source is null) == (built is null))
        {
            errors.WriteLine($"error: {verb} needs either --bundle-source DIR (built now) or --bundles DIR (built by 'bundles')");
            return null;
        }
        return source is not null ? Release.BundleInput.Source(source) : Release.BundleInput.Built(built!);
    }
}
