/*
 * Finds the verb named by the first argument, parses the rest for it and turns the outcome into an
 * exit code. Verbs are added first, then Run is called once per command line. Within its own Run,
 * a verb is expected to read its options and then call RejectUnknown.
 */
namespace Moonshell.Pack.Cli;

/// <summary>The verbs the tool knows and the dispatch from the command line to one of them.</summary>
public sealed class VerbRegistry
{
    private readonly List<IVerb> _verbs = new();

    /// <summary>
    /// Returns the registry itself so that calls can be chained.
    /// </summary>
    public VerbRegistry Add(IVerb verb)
    {
        _verbs.Add(verb);
        return this;
    }

    public IReadOnlyList<IVerb> Verbs => _verbs;

    public int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            PrintUsage(output);
            // No arguments is a usage mistake (2); asking for help is not (0), though both print
            // the same text.
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "help")
        {
            // An unknown name after "help" falls back to the general usage text and still returns
            // 0.
            var named = args.Length > 1 ? Find(args[1]) : null;
            if (named is null) PrintUsage(output);
            else output.WriteLine($"moonshell-pack {named.Name}: {named.Summary}{Environment.NewLine}{named.Usage}");
            return 0;
        }
        var verb = Find(args[0]);
        if (verb is null)
        {
            errors.WriteLine($"error: unknown verb '{args[0]}'");
            PrintUsage(errors);
            return 2;
        }
        var parsed = VerbArguments.Parse(args.Skip(1), FlagsOf(verb));
        // Checked before the verb runs, so no work begins with an incomplete command line.
        if (parsed.MissingValue is not null)
        {
            errors.WriteLine($"error: option --{parsed.MissingValue} needs a value");
            return 2;
        }
        // An exception that escapes a verb becomes one error line and exit code 1 instead of a
        // stack trace.
        try
        {
            return verb.Run(parsed, output, errors);
        }
        catch (Exception e)
        {
            errors.WriteLine($"error: {verb.Name} failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>Call after reading the options: reports any the verb did not know.</summary>
    public static bool RejectUnknown(VerbArguments args, TextWriter errors)
    {
        // Copied to a list because the query is lazy and is needed twice.
        var unknown = args.UnknownOptions.ToList();
        foreach (var u in unknown) errors.WriteLine($"error: unknown option --{u}");
        if (args.Positional.Count > 0) errors.WriteLine($"error: unexpected argument '{args.Positional[0]}'");
        return unknown.Count > 0 || args.Positional.Count > 0;
    }

    private static IReadOnlyCollection<string> FlagsOf(IVerb verb) => verb is IHasFlags f ? f.Flags : Array.Empty<string>();

    /// <summary>
    /// Exact, case-sensitive match; if two verbs share a name, the one added first is found.
    /// </summary>
    private IVerb? Find(string name) => _verbs.FirstOrDefault(v => v.Name == name);

    private void PrintUsage(TextWriter w)
    {
        w.WriteLine("usage: moonshell-pack VERB [options]     (moonshell-pack help VERB for its options)");
        foreach (var v in _verbs) w.WriteLine($"  {v.Name,-16} {v.Summary}");
    }
}
