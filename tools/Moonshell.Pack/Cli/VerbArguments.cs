/*
 * Splits a verb's arguments into options, flags and positional words, and remembers which names
 * the verb asks for. The flag names must be known before parsing, because only they tell whether
 * the next word is a value. UnknownOptions is meaningful only after the verb has read its options
 * through Get, GetAll and Flag.
 */
namespace Moonshell.Pack.Cli;

/// <summary>
/// "--name value" options and bare flags of one verb. Options may repeat; every option a verb does
/// not ask for is reported by <see cref="UnknownOptions"/>, so typos do not pass silently.
/// </summary>
public sealed class VerbArguments
{
    private readonly Dictionary<string, List<string>> _options = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private readonly List<string> _positional = new();

    public static VerbArguments Parse(IEnumerable<string> args, IReadOnlyCollection<string> flagNames)
    {
        var result = new VerbArguments();
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            var arg = e.Current;
            // A bare "--" has no name and counts as a positional word.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                result._positional.Add(arg);
                continue;
            }
            var name = arg[2..];
            var eq = name.IndexOf('=');
            if (eq > 0)
            {
                result.Add(name[..eq], name[(eq + 1)..]);
            }
            else if (flagNames.Contains(name))
            {
                result._flags.Add(name);
            }
            else if (e.MoveNext())
            {
                // Takes the next word as it stands, even if it begins with "--".
                result.Add(name, e.Current);
            }
            else
            {
                result.MissingValue = name;
            }
        }
        return result;
    }

    /// <summary>An option given last without its value.</summary>
    public string? MissingValue { get; private set; }

    public IReadOnlyList<string> Positional => _positional;

    public string? Get(string name)
    {
        _asked.Add(name);
        // The last value wins: "--out a --out b" gives "b". A list is created only together with
        // its first value, so it is not empty.
        return _options.TryGetValue(name, out var values) ? values[^1] : null;
    }

    public IReadOnlyList<string> GetAll(string name)
    {
        _asked.Add(name);
        return _options.TryGetValue(name, out var values) ? values : Array.Empty<string>();
    }

    public bool Flag(string name)
    {
        _asked.Add(name);
        return _flags.Contains(name);
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so names asked for in the meantime drop out.
    /// </summary>
    public IEnumerable<string> UnknownOptions => _options.Keys.Concat(_flags).Where(n => !_asked.Contains(n));

    private void Add(string name, string value)
    {
        if (!_options.TryGetValue(name, out var list)) _options[name] = list = new List<string>();
        list.Add(value);
    }
}
