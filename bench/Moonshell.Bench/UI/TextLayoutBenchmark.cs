using System.Numerics;
using BenchmarkDotNet.Attributes;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Bench.UI;

/// <summary>
/// Layout of a 2,000-character chat-style paragraph with colour tags (English, Chinese, or the two
/// mixed), wrapped at 400 px, 20 px WenQuanYi Micro Hei: our generator (full populate with records and
/// mesh, and measuring alone) against HarfBuzz shaping through SkiaSharp plus the same greedy wrap over
/// the same break opportunities (tags stripped, since that stack has no rich text). Three processes
/// per case, so min and median cover more than one run.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(launchCount: 3, warmupCount: 5, iterationCount: 15)]
public class TextLayoutBenchmark
{
    private const int FontSize = 20;
    private const float Width = 400f;

    private string _tagged = "";
    private string _plain = "";
    private TextGenerator _generator = null!;
    private TextGenerationSettings _settings;
    private HarfBuzzWrap _reference = null!;
    private readonly List<int> _referenceStarts = new();

    [Params("Latin", "Cjk", "Mixed")]
    public string Script { get; set; } = "Mixed";

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _tagged = ChatParagraphs.Build(2000, Script);
        _plain = ChatParagraphs.StripTags(_tagged);
        var bytes = File.ReadAllBytes(FindFont());
        var font = new Font("wqy-microhei", bytes);
        _settings = new TextGenerationSettings(font, FontSize, new Vector2(Width, 100000)) { Pivot = new Vector2(0, 1) };
        _generator = new TextGenerator();
        _generator.Populate(_tagged, _settings); // warms the glyph atlas
        _reference = new HarfBuzzWrap(bytes, FontSize, _plain, Width);
        ReportAgreement();
    }

    [GlobalCleanup]
    public void Cleanup() => _reference.Dispose();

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
        _reference.Wrap(_referenceStarts);
        return _referenceStarts.Count;
    }

    private void ReportAgreement()
    {
        _generator.Invalidate();
        _generator.Populate(_tagged, _settings);
        var plainIndex = ChatParagraphs.PlainIndex(_tagged);
        var ours = _generator.Lines.Select(l => plainIndex[l.StartCharIdx]).ToList();
        _reference.Wrap(_referenceStarts);
        var same = ours.Intersect(_referenceStarts).Count();
        var firstDiff = ours.Zip(_referenceStarts).Select((pair, i) => (pair, i)).FirstOrDefault(z => z.pair.First != z.pair.Second);
        Console.WriteLine($"// line breaks: ours {ours.Count} lines, skia+harfbuzz {_referenceStarts.Count} lines, {same} line starts in common" +
                          (firstDiff.pair == default ? "" : $", first difference at line {firstDiff.i} ({firstDiff.pair.First} vs {firstDiff.pair.Second})"));
        var oneLine = _plain.Replace('\n', ' ');
        var ourWidth = _generator.GetPreferredWidth(oneLine, _settings);
        Console.WriteLine($"// unwrapped width of the plain text: ours {ourWidth} px, skia+harfbuzz {_reference.Width(oneLine):0.##} px");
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
