using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Moonshell.Bench.UI;

/// <summary>
/// Layout of a 2,000-character chat-style paragraph with colour tags (English, Chinese, or the two
/// mixed), wrapped at 400 px, 20 px WenQuanYi Micro Hei: our generator (full populate with records and
/// mesh, and measuring alone) against HarfBuzz shaping through SkiaSharp plus the same greedy wrap over
/// the same break opportunities (tags stripped, since that stack has no rich text).
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class TextLayoutBenchmark
{
    private const int FontSize = 20;
    private const float Width = 400f;

    private string _tagged = "";
    private string _plain = "";
    private TextGenerator _generator = null!;
    private TextGenerationSettings _settings;
    private SKTypeface _typeface = null!;
    private SKFont _skFont = null!;
    private SKShaper _shaper = null!;
    private bool[] _breakBefore = Array.Empty<bool>();
    private readonly List<int> _skiaStarts = new();

    [Params("Latin", "Cjk", "Mixed")]
    public string Script { get; set; } = "Mixed";

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _tagged = BuildParagraph(2000, Script);
        _plain = StripTags(_tagged);
        var bytes = File.ReadAllBytes(FindFont());
        var font = new Font("wqy-microhei", bytes);
        _settings = new TextGenerationSettings(font, FontSize, new Vector2(Width, 100000)) { Pivot = new Vector2(0, 1) };
        _generator = new TextGenerator();
        _generator.Populate(_tagged, _settings); // warms the glyph atlas

        _typeface = SKTypeface.FromData(SKData.CreateCopy(bytes));
        _skFont = new SKFont(_typeface, FontSize);
        _shaper = new SKShaper(_typeface);
        _breakBefore = BreakOpportunities(_plain);

        ReportAgreement();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _shaper.Dispose();
        _skFont.Dispose();
        _typeface.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Moonshell populate (records, lines, mesh)")]
    public int MoonshellPopulate()
    {
        _generator.Invalidate();
        _generator.Populate(_tagged, _settings);
        return _generator.LineCount;
    }

    [Benchmark(Description = "Moonshell measure (wrap, preferred height)")]
    public float MoonshellMeasure() => _generator.GetPreferredHeight(_tagged, _settings);

    [Benchmark(Description = "SkiaSharp + HarfBuzz shape and wrap")]
    public int SkiaShapeAndWrap()
    {
        SkiaWrap(_skiaStarts);
        return _skiaStarts.Count;
    }

    private void SkiaWrap(List<int> starts)
    {
        var result = Shape(_plain);
        var n = _plain.Length;
        // Pen x where each character starts: the first glyph of its cluster; characters without a glyph of their own take the next.
        var x = new float[n + 1];
        for (var i = 0; i <= n; i++) x[i] = float.NaN;
        for (var g = 0; g < result.Clusters.Length; g++)
        {
            var c = (int)result.Clusters[g];
            if (c < n && float.IsNaN(x[c])) x[c] = result.Points[g].X;
        }
        x[n] = result.Width;
        for (var i = n - 1; i >= 0; i--) if (float.IsNaN(x[i])) x[i] = x[i + 1];

        starts.Clear();
        starts.Add(0);
        var lineStart = 0;
        var lastBreak = -1;
        var hasContent = false;
        for (var i = 0; i < n; i++)
        {
            var ch = _plain[i];
            if (ch == '\n')
            {
                lineStart = i + 1;
                starts.Add(lineStart);
                lastBreak = -1;
                hasContent = false;
                continue;
            }
            if (_breakBefore[i] && i > lineStart) lastBreak = i;
            var advance = x[i + 1] - x[i];
            if (ch != ' ' && advance > 0 && hasContent && x[i + 1] - x[lineStart] > Width + 0.001f)
            {
                lineStart = lastBreak > lineStart ? lastBreak : i;
                starts.Add(lineStart);
                lastBreak = -1;
                hasContent = false;
                i = lineStart - 1;
                continue;
            }
            if (ch != ' ') hasContent = true;
        }
    }

    // Clusters in UTF-16 units, so they index the string (the string overload clusters by UTF-8 bytes).
    private SKShaper.Result Shape(string text)
    {
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        return _shaper.Shape(buffer, _skFont);
    }

    private void ReportAgreement()
    {
        _generator.Invalidate();
        _generator.Populate(_tagged, _settings);
        var plainIndex = new int[_tagged.Length + 1];
        for (int t = 0, p = 0; t <= _tagged.Length; t++)
        {
            plainIndex[t] = p;
            if (t < _tagged.Length && !IsTagChar(t)) p++;
        }
        var ours = _generator.Lines.Select(l => plainIndex[l.StartCharIdx]).ToList();
        SkiaWrap(_skiaStarts);
        var same = ours.Intersect(_skiaStarts).Count();
        var firstDiff = ours.Zip(_skiaStarts).Select((pair, i) => (pair, i)).FirstOrDefault(z => z.pair.First != z.pair.Second);
        Console.WriteLine($"// line breaks: ours {ours.Count} lines, skia+harfbuzz {_skiaStarts.Count} lines, {same} line starts in common" +
                          (firstDiff.pair == default ? "" : $", first difference at line {firstDiff.i} ({firstDiff.pair.First} vs {firstDiff.pair.Second})"));
        var oneLine = _plain.Replace('\n', ' ');
        var ourWidth = _generator.GetPreferredWidth(oneLine, _settings);
        var skiaWidth = Shape(oneLine).Width;
        Console.WriteLine($"// unwrapped width of the plain text: ours {ourWidth} px, skia+harfbuzz {skiaWidth:0.##} px");
    }

    private bool[]? _tagMask;

    private bool IsTagChar(int t)
    {
        if (_tagMask is null)
        {
            _tagMask = new bool[_tagged.Length];
            var i = 0;
            while (i < _tagged.Length)
            {
                var end = TagEnd(_tagged, i);
                if (end > i)
                {
                    for (var k = i; k < end; k++) _tagMask[k] = true;
                    i = end;
                }
                else i++;
            }
        }
        return _tagMask[t];
    }

    private static int TagEnd(string s, int i)
    {
        foreach (var tag in new[] { "</color>" })
            if (string.CompareOrdinal(s, i, tag, 0, tag.Length) == 0) return i + tag.Length;
        if (string.CompareOrdinal(s, i, "<color=#", 0, 8) == 0 && i + 15 <= s.Length && s[i + 14] == '>') return i + 15;
        return i;
    }

    private static string StripTags(string s)
    {
        var sb = new StringBuilder(s.Length);
        var i = 0;
        while (i < s.Length)
        {
            var end = TagEnd(s, i);
            if (end > i) i = end;
            else sb.Append(s[i++]);
        }
        return sb.ToString();
    }

    private static bool[] BreakOpportunities(string text)
    {
        var result = new bool[text.Length];
        var prev = BreakClass.Alphabetic;
        var lastNonSpace = BreakClass.Alphabetic;
        var havePrev = false;
        for (var i = 0; i < text.Length; i++)
        {
            var cls = LineBreakRules.Classify(text[i]);
            if (havePrev && LineBreakRules.CanBreak(prev, cls, lastNonSpace)) result[i] = true;
            havePrev = cls != BreakClass.LineFeed;
            prev = cls;
            if (cls != BreakClass.Space) lastNonSpace = cls;
        }
        return result;
    }

    private static readonly string[] LatinPieces =
    {
        "The heroes set out across the <color=#FFD700>northern mountains</color>, ",
        "<color=#FF4040>[Party]</color> Player one: who is coming to the dungeon today? ",
        "Meet at the east gate at 8:30, bring potions and scrolls. ",
        "The quick brown fox jumps over the lazy dog; well-known words wrap at spaces. ",
        "Price: 100 gold, a limited-time discount of 50%.\n",
    };

    private static readonly string[] CjkPieces =
    {
        "在这个世界里，勇者们<color=#FFD700>踏上了旅程</color>。",
        "他们带着剑与盾（还有一只猫），穿过森林和河流！",
        "<color=#FF4040>[队伍]</color>玩家甲：今天的副本谁去？",
        "「好的，我马上到。」",
        "价格一百金币，限时折扣五成。\n",
    };

    private static readonly string[] MixedPieces =
    {
        "在这个世界里，勇者们<color=#FFD700>踏上了旅程</color>。",
        "The heroes set out across the northern mountains, ",
        "他们带着剑与盾（还有一只猫），穿过森林和河流！",
        "<color=#FF4040>[队伍]</color>玩家甲：今天的副本谁去？",
        "Meet at the east gate at 8:30, bring potions and scrolls. ",
        "「好的，我马上到。」",
        "The quick brown fox jumps over the lazy dog; well-known words wrap at spaces. ",
        "价格100金币，限时折扣50%。\n",
    };

    /// <summary>Visible length about <paramref name="length"/> characters, plus the colour tags.</summary>
    internal static string BuildParagraph(int length, string script = "Mixed")
    {
        var pieces = script switch
        {
            "Latin" => LatinPieces,
            "Cjk" => CjkPieces,
            _ => MixedPieces,
        };
        var end = script == "Latin" ? '.' : '。';
        var pad = script == "Latin" ? 'x' : '字';
        var sb = new StringBuilder(length + 64);
        var k = 0;
        while (sb.Length < length) sb.Append(pieces[k++ % pieces.Length]);
        // Cut back to a piece boundary so no tag is split, then pad to the exact length.
        while (sb.Length > length)
        {
            var last = sb.ToString().LastIndexOf(end);
            sb.Length = Math.Min(sb.Length - 1, last < 0 ? length : last + 1);
        }
        while (sb.Length < length) sb.Append(pad);
        return sb.ToString();
    }

    private static string FindFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "demo", "fonts", "wqy-microhei.ttf");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("demo/fonts/wqy-microhei.ttf not found above " + AppContext.BaseDirectory);
    }
}
