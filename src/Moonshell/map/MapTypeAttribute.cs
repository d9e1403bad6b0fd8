using System.Globalization;
using System.Text;

namespace Moonshell;

/// <summary>
/// Drop-down of map types for the placement tool, read from the designers' map-type list: GB2312
/// text of "name=number" pieces separated by ",".
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MapTypeAttribute : Attribute
{
    public const string MapTypeFile = "/../../../ExcelConfig/MapType.txt";

    public static int[]? Types;
    public static string[]? Names;

    static MapTypeAttribute() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>Reads the list once. A missing or malformed list is logged and leaves the arrays as they were.</summary>
    public static void Init()
    {
        if (Types is not null) return;
        var path = MapToolSettings.Resolve(MapTypeFile);
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.GetEncoding("GB2312"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"地图类型表读取失败! {path}: {e.Message}");
            return;
        }
        if (Parse(text, path, out var types, out var names))
        {
            Types = types;
            Names = names;
        }
    }

    internal static bool Parse(string text, string source, out int[] types, out string[] names)
    {
        var typeList = new List<int>();
        var nameList = new List<string>();
        types = Array.Empty<int>();
        names = Array.Empty<string>();
        var pieces = text.Split(',');
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            // A trailing comma or line break leaves an empty piece; nothing to read there.
            if (string.IsNullOrWhiteSpace(piece)) continue;
            var eq = piece.IndexOf('=');
            if (eq < 0)
            {
                Log.Error($"地图类型表格式错误! {source} 第{i + 1}项没有 \"=\": {piece.Trim()}");
                return false;
            }
            var numberText = piece[(eq + 1)..];
            if (!int.TryParse(numberText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                Log.Error($"地图类型表格式错误! {source} 第{i + 1}项的类型不是整数: {piece.Trim()}");
                return false;
            }
            nameList.Add(piece[..eq].Trim('\n', '\r'));
            typeList.Add(number);
        }
        types = typeList.ToArray();
        names = nameList.ToArray();
        return true;
    }

    public static string[] GetNames()
    {
        Init();
        return Names ?? Array.Empty<string>();
    }

    /// <summary>The type at drop-down position <paramref name="idx"/>; 0 when there is none.</summary>
    public static int GetMapTypeByIdx(int idx)
    {
        Init();
        return Types is not null && (uint)idx < (uint)Types.Length ? Types[idx] : 0;
    }

    /// <summary>The first position whose type is <paramref name="mapType"/>, or -1.</summary>
    public static int GetDefaultIndex(int mapType)
    {
        Init();
        return Types is null ? -1 : Array.IndexOf(Types, mapType);
    }

    /// <summary>Forgets the list; the next call reads the file again.</summary>
    public static void Clear()
    {
        Types = null;
        Names = null;
    }
}
