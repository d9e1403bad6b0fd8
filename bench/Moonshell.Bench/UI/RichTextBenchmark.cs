using System.Numerics;
using BenchmarkDotNet.Attributes;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell.Bench.UI;

/// <summary>
/// Laying out one rich line and drawing it the next frame, headless: <see cref="MotionTextChat.Create"/>
/// on a 120-character chat line with 4 emoticons and 2 links, and <see cref="MotionText.Create"/> on a
/// line with struck-through text and row breaks, against setting the same plain text on a Text and
/// rebuilding its mesh. Every operation ends with one frame, so the mesh rebuilds and the destroys of
/// the previous call's objects are counted on both sides.
/// </summary>
[MemoryDiagnoser]
public class RichTextBenchmark
{
    private static readonly Action<string> OnLink = _ => { };

    private Text _plain = null!;
    private Text _chat = null!;
    private MotionTextChat _chatText = null!;
    private Text _strike = null!;
    private MotionText _motion = null!;
    private string _plainA = "";
    private string _plainB = "";

    [GlobalSetup]
    public void Setup()
    {
        var font = RichTextScene.Setup();
        var canvas = RichTextScene.Canvas;
        var size = new Vector2(420, 160);
        _plain = RichTextScene.AddText(canvas, font, "Plain", new Vector2(0, 200), size);
        _chat = RichTextScene.AddText(canvas, font, "Chat", Vector2.Zero, size, typeof(MotionTextChat));
        _chatText = _chat.GameObject.GetComponent<MotionTextChat>()!;
        _strike = RichTextScene.AddText(canvas, font, "Strike", new Vector2(0, -200), size, typeof(MotionText));
        _motion = _strike.GameObject.GetComponent<MotionText>()!;
        _motion.defaultColorLineAtlasName = "bench";
        // Two strings of the same characters, so the plain text changes on every call.
        _plainA = RichTextScene.ChatPlain;
        _plainB = RichTextScene.ChatPlain[1..] + RichTextScene.ChatPlain[0];
        Step();
        ChatCreate();
        MotionCreate();
        PlainText();
    }

    private static void Step() => World.Current.Step(1f / 60f);

    [Benchmark(Baseline = true, Description = "plain text set on a Text, mesh rebuilt (one frame)")]
    public int PlainText()
    {
        _plain.text = ReferenceEquals(_plain.text, _plainA) ? _plainB : _plainA;
        Step();
        return _plain.Mesh.VertexCount;
    }

    [Benchmark(Description = "MotionTextChat.Create, 120 chars, 4 emoticons, 2 links (one frame)")]
    public int ChatCreate()
    {
        _chat.text = RichTextScene.ChatLine;
        _chatText.Create(OnLink);
        Step();
        return _chat.Mesh.VertexCount;
    }

    [Benchmark(Description = "MotionText.Create, strike and row breaks (one frame)")]
    public int MotionCreate()
    {
        _strike.text = RichTextScene.StrikeLine;
        _motion.Create(OnLink);
        Step();
        return _strike.Mesh.VertexCount;
    }
}
