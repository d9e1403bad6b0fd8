/*
 * Times a long chat list being scrolled from top to bottom, one engine step per scroll position.
 * Setup builds a masked view 560 high around a content rectangle tall enough for all lines, lays
 * out each line once through MotionTextChat and stores the scroll range. Scroll then only moves
 * the content and steps the world, so it depends on the scene Setup leaves in the shared
 * World.Current.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell.Bench.UI;

/// <summary>
/// A chat list of 200 laid-out chat lines (4 emoticons, 2 of them animated, and 2 links each) in a
/// masked scroll view, scrolled through for 600 frames, headless: time and bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class ChatListScrollBenchmark
{
    public const int Lines = 200;
    public const int Frames = 600;
    private const float LineHeight = 110;

    private RectTransform _content = null!;
    private float _range;

    [GlobalSetup]
    public void Setup()
    {
        var font = RichTextScene.Setup();
        var canvas = RichTextScene.Canvas;
        var viewGo = new GameObject("View", typeof(RectTransform), typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        var view = (RectTransform)viewGo.Transform;
        view.SetParent(canvas, false);
        view.SizeDelta = new Vector2(440, 560);
        var contentGo = new GameObject("Content", typeof(RectTransform));
        _content = (RectTransform)contentGo.Transform;
        _content.SetParent(view, false);
        _content.AnchorMin = _content.AnchorMax = new Vector2(0.5f, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        // The content is 200 * 110 = 22000 high, with its top edge as both anchor and pivot, so a
        // positive y moves it up and brings later lines into view.
        _content.SizeDelta = new Vector2(420, Lines * LineHeight);
        var scroll = viewGo.GetComponent<ScrollRect>()!;
        scroll.Content = _content;
        scroll.Horizontal = false;
        for (var i = 0; i < Lines; i++)
        {
            var t = RichTextScene.AddText(_content, font, "Line" + i, new Vector2(0, -LineHeight * (i + 0.5f)), new Vector2(420, LineHeight), typeof(MotionTextChat));
            var rt = t.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            t.text = RichTextScene.ChatLine;
            t.GameObject.GetComponent<MotionTextChat>()!.Create(_ => { });
        }
        // The distance between first and last view is content height minus view height: 22000 -
        // 560 = 21440. The 560 must match the view's SizeDelta above.
        _range = Lines * LineHeight - 560;
        // These frames run before timing starts, so the work of the first frames is not measured.
        for (var f = 0; f < 3; f++) World.Current.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "scroll a 200-line chat list, per frame")]
    public float Scroll()
    {
        // Each frame moves 21440 / 600, about 35.7 units. The last one uses f = 599 and stops one
        // such step short of the end, and the next call starts again from 0.
        for (var f = 0; f < Frames; f++)
        {
            _content.AnchoredPosition = new Vector2(0, _range * f / Frames);
            World.Current.Step(1f / 60f);
        }
        return _content.AnchoredPosition.Y;
    }
}
