using System.Text;

namespace Moonshell;

/// <summary>Reader of the key=value configuration text (runtime definition file).</summary>
public sealed class TxtConfig
{
    private static readonly char[] LineBreaks = { '\r', '\n' };

    private string? text;
    private Dictionary<string, string>? values = new(StringComparer.Ordinal);

    public void Load(string? texts)
    {
        if (texts is not null) text = texts;
    }

    /// <summary>Parses the text; false when there is none. Keys and values are kept exactly as written.</summary>
    public bool Analyze()
    {
        if (text is null) return false;
        values ??= new Dictionary<string, string>(StringComparer.Ordinal);
        values.Clear();
        foreach (var line in text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith('#')) continue;
            var pieces = line.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length < 2) continue;
            var value = pieces.Length == 2 ? pieces[1] : string.Join("=", pieces, 1, pieces.Length - 1);
            // A repeated key keeps its first value; reading goes on.
            values.TryAdd(pieces[0], value);
        }
        return true;
    }

    public string GetString(string name, string defaultValue) =>
        values is not null && values.TryGetValue(name, out var v) ? v : defaultValue;

    /// <summary>The value as a decimal integer; the default when absent or not a number.</summary>
    public int GetInt(string name, int defaultValue) =>
        values is not null && values.TryGetValue(name, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public override string ToString()
    {
        var sb = new StringBuilder("\n");
        if (values is not null)
            foreach (var kv in values) sb.Append(kv.Key).Append(" = ").Append(kv.Value).Append('\n');
        return sb.ToString();
    }

    public void dispose()
    {
        values?.Clear();
        values = null;
        text = null;
    }
}
