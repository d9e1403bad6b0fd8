/*
 * Reads one verb's command line into a name-to-text map, which the verb then queries through Has,
 * Text and Int; a switch and an option without a value are both stored as an empty string.
 */
using System.Globalization;

namespace Moonshell.NetLab;

/// <summary>"--name value" pairs and "--flag" switches of one verb.</summary>
public sealed class LabArgs
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public LabArgs(IEnumerable<string> args)
    {
        string? pending = null;
        foreach (var a in args)
        {
            // A name waits in pending until its value comes: "--short --runs 5" stores "" for
            // short and 5 for runs.
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                if (pending is not null) _values[pending] = "";
                pending = a[2..];
            }
            else if (pending is not null)
            {
                _values[pending] = a;
                pending = null;
            }
            else
            {
                throw new ArgumentException("unexpected argument " + a);
            }
        }
        if (pending is not null) _values[pending] = "";
    }

    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>
    /// An empty value counts as absent: the fallback is used, and without one the call throws.
    /// </summary>
    public string Text(string name, string? fallback = null) =>
        _values.TryGetValue(name, out var v) && v.Length > 0 ? v : fallback ?? throw new ArgumentException("--" + name + " is needed");

    public int Int(string name, int fallback) =>
        _values.TryGetValue(name, out var v) && v.Length > 0 ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
