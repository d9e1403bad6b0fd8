using System.Reflection;

namespace Moonshell;

/// <summary>Start-up message texts, read from "FirstLang.txt".</summary>
public static class FirstLang
{
    public static string FIRST_MSG_4 = "";
    public static string FIRST_MSG_8 = "";
    public static string FIRST_MSG_10 = "";
    public static string FIRST_MSG_12 = "";
    public static string FIRST_MSG_13 = "";
    public static string FIRST_MSG_14 = "";
    public static string FIRST_MSG_15 = "";
    public static string FIRST_MSG_16 = "";
    public static string FIRST_MSG_17 = "";
    public static string FIRST_MSG_18 = "";
    public static string FIRST_MSG_19 = "";
    public static string FIRST_MSG_20 = "";

    /// <summary>The scripts failed to compile or to start; the script's file and line follow.</summary>
    public static string FIRST_MSG_21 = "";

    /// <summary>Not enough room on the volume for the update: "{0}" the megabytes needed, "{1}" the megabytes free.</summary>
    public static string FIRST_MSG_22 = "";

    /// <summary>The disk-space message of a package whose texts predate it.</summary>
    public const string DiskFullDefault = "存储空间不足，更新需要{0}MB，可用{1}MB，请清理后重试";

    private static readonly char[] LineBreaks = { '\r', '\n' };

    private static readonly Dictionary<string, FieldInfo> Slots = typeof(FirstLang)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(string) && f.Name.StartsWith("FIRST_MSG_", StringComparison.Ordinal))
        .ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>Every slot back to "" (a new run in tests).</summary>
    public static void ResetForNewRun()
    {
        foreach (var slot in Slots.Values) slot.SetValue(null, "");
    }

    /// <summary>Applies a message file: "NAME=text" lines; lines with more than one "=" are ignored.</summary>
    public static void Apply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = line.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length == 2) read.TryAdd(pieces[0], pieces[1]);
        }
        foreach (var (name, value) in read)
            if (Slots.TryGetValue(name, out var slot)) slot.SetValue(null, value);
    }
}
