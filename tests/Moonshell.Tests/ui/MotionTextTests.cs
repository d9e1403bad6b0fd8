/*
 * Checks how MotionText.Create replaces emoticon, strike-through and link markup with placeholder
 * text and child objects laid over it. Make builds a text and runs one frame; the test calls
 * Create and then compares the children with the character and line positions in layoutGenerator.
 * Create rewrites text.text, so a test that lays out again must first assign the markup anew. Old
 * children are only marked for destruction until a frame runs, so Live filters them out. Logged
 * errors and pointer clicks go through the shared scene object.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Tests.ui;

/// <summary>Motion text laid out on the engine's real text generator with the demo's CJK font.</summary>
public class MotionTextTests : IDisposable
{
    private readonly RichTextScene _scene = new();

    public MotionTextTests()
    {
        // Sprites in "face": one a font size tall, one twice as tall, one wide and flat.
        RichTextScene.AddAtlas("face", ("smile", 20, 20), ("tall", 20, 40), ("wide", 60, 10));
        // Make names this atlas as the component's line atlas, and the strike-through line takes
        // its sprite from it.
        RichTextScene.AddAtlas("common", ("line_common_white", 4, 4));
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The scale is set before the text is added, and the line atlas before the caller can run
    /// Create, which needs it for strike-through lines. The text still holds its raw markup on
    /// return.
    /// </summary>
    private (Text Text, MotionText Motion) Make(string content, float width = 400, float scale = 1f, int fontSize = 20)
    {
        _scene.Canvas.GetComponent<Canvas>()!.ScaleFactor = scale;
        var text = _scene.AddText(content, new Vector2(width, 300), fontSize, "Line", typeof(MotionText));
        var motion = text.GameObject.GetComponent<MotionText>()!;
        motion.defaultColorLineAtlasName = "common";
        _scene.Step();
        return (text, motion);
    }

    /// <summary>
    /// Leaves out children that are already marked for destruction, which can stay in the child
    /// list until the next frame.
    /// </summary>
    private static List<GameObject> Live(Transform t) =>
        t.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed && !g.IsDestroyPending).ToList();

    /// <summary>Pivot-relative position of character n's cursor in rect units.</summary>
    private static Vector2 Cursor(Text text, TextGenerator gen, int n) => gen.Characters[n].CursorPos / text.PixelsPerUnit;

    private static string Visible(string s) => s.Replace("_", "").Replace("\n", "");

    [Fact]
    public void A_string_without_markup_comes_out_unchanged_and_makes_nothing()
    {
        var (text, motion) = Make("普通的一行 plain <color=#ff0000>red</color> text");
        // The colour tag in this text is the text engine's own markup, so Create has to leave it
        // exactly as it was.
        var before = text.text;
        motion.Create(_ => { });
        Assert.Equal(before, text.text);
        Assert.Empty(Live(text.Transform));
        Assert.Empty(motion.motionList);
        Assert.Empty(_scene.Problems);
    }

    public static TheoryData<float> Scales => new() { 1f, 2f };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Emoticons_and_struck_through_texts_sit_over_their_own_runs_in_either_order(float scale)
    {
        // Both orders are tried because a placeholder finds its data by a number it carries, not
        // by its position in the text.
        foreach (var content in new[] { "前<spt>face_smile</spt>中<del>旧价100</del>后", "前<del>旧价100</del>中<spt>face_smile</spt>后" })
        {
            var (text, motion) = Make(content, scale: scale);
            motion.Create();
            var gen = motion.layoutGenerator!;
            var matches = RichTextMarkup.Placeholder.Matches(text.text);
            Assert.Equal(2, matches.Count);
            // Both sides are sorted, so the order of entries in motionList is left open.
            Assert.Equal(new[] { MotionData.Emoticon, MotionData.Strike }.OrderBy(x => x), motion.motionList.Select(m => m.type).OrderBy(x => x));
            foreach (System.Text.RegularExpressions.Match m in matches)
            {
                // Group 1 of the match carries the entry's index in motionList, and group 3 is the
                // run of filler characters the child has to cover.
                var entry = motion.motionList[RichTextMarkup.EntryNumber(m.Groups[1].Value)];
                var run = m.Groups[3];
                var a = Cursor(text, gen, run.Index);
                // The cursor of the character after the run marks its right edge, so the run must
                // not be the last thing in the text.
                var b = Cursor(text, gen, run.Index + run.Length);
                var child = (RectTransform)text.Transform.Find("motion" + entry.key)!;
                Assert.Equal(new Vector2(0.5f, 0), child.Pivot);
                Assert.Equal((a.X + b.X) / 2, child.LocalPosition.X, 3);
                // The pivot is at the bottom centre, so the child's position is the middle of the
                // run horizontally and one font size below the top of the line vertically.
                Assert.Equal(a.Y - text.FontSize, child.LocalPosition.Y, 3);
                if (entry.type == MotionData.Emoticon)
                {
                    Assert.Equal(new Vector2(20, 20), child.SizeDelta);
                    Assert.Same(MotionText.LoadMotionSprite("face_smile"), child.GameObject.GetComponent<Image>()!.Sprite);
                    Assert.Equal(new Vector2(0.5f, 0.5f), child.GameObject.GetComponent<Image>()!.Sprite!.Pivot);
                    // The run is at least as wide as the sprite, and less than one "_" wider.
                    var runWidth = b.X - a.X;
                    // The filler count is rounded up, so the excess stays below one filler width.
                    // placeholderWidth is in pixels and is divided by the scale to match the rect
                    // units of runWidth; 0.01 absorbs rounding.
                    Assert.InRange(runWidth, 20 - 0.01f, 20 + motion.placeholderWidth / scale + 0.01f);
                }
                else
                {
                    var overlay = child.GameObject.GetComponent<Text>()!;
                    Assert.Equal("旧价100", overlay.text);
                    // The overlay is drawn at 0.8 of the font size: 20 * 0.8 = 16.
                    Assert.Equal(16, overlay.FontSize);
                    Assert.Equal(TextAnchor.LowerCenter, overlay.Alignment);
                    Assert.Equal(overlay.PreferredWidth + 3, child.SizeDelta.X, 3);
                    var line = (RectTransform)child.Find("line")!;
                    Assert.Equal(new Vector2(child.SizeDelta.X, 2), line.SizeDelta);
                    Assert.Equal("line_common_white", line.GameObject.GetComponent<Image>()!.Sprite!.Name);
                    var full = gen.GetPreferredWidth("旧价100", motion.generationSettings);
                    // The full-size width is reduced by the same 0.8 and rounded up to whole
                    // fillers. With a width of 90 and a filler of 11, 90 / 11 * 0.8 is about 6.5,
                    // which gives 7. Both widths are in pixels, so the canvas scale cancels out.
                    Assert.Equal((int)Math.Ceiling(full / motion.placeholderWidth * 0.8f), run.Length);
                }
            }
            Assert.Equal(content.Contains("<spt>") ? 1 : 0, motion.emoticonObjects.Count);
            Assert.Single(motion.strikeObjects);
            Assert.Empty(_scene.Problems);
            // Removes this text before the next order is laid out, and the frame completes the
            // destruction.
            EngineObject.Destroy(text.GameObject);
            _scene.Step();
        }
    }

    /// <summary>
    /// The rows are a missing sprite in a known atlas, a missing atlas, and a key without an
    /// underscore. In the last case the whole key counts as the atlas, and the sprite part after
    /// the comma is empty.
    /// </summary>
    public static TheoryData<string, string, string> UnknownEmoticons => new()
    {
        { "<spt>face_nosuch</spt>", "face_nosuch", "MontionText图集路径错误:face,nosuch" },
        { "<spt>absent_smile</spt>", "absent_smile", "MontionText图集路径错误:absent,smile" },
        { "<spt>nounderscore</spt>", "nounderscore", "MontionText图集路径错误:nounderscore," },
    };

    [Theory]
    [MemberData(nameof(UnknownEmoticons))]
    public void An_unknown_emoticon_stays_as_its_key_with_one_error_line(string markup, string key, string error)
    {
        var (text, motion) = Make("a" + markup + "b");
        motion.Create();
        Assert.Equal("a" + key + "b", text.text);
        Assert.Empty(Live(text.Transform));
        Assert.Empty(motion.motionList);
        Assert.Equal(new[] { error }, _scene.Problems.Select(p => p[(p.IndexOf('#') + 1)..]));
    }

    [Fact]
    public void A_run_that_would_straddle_a_wrap_moves_whole_to_the_next_line_and_a_later_link_keeps_its_place()
    {
        // Fifteen and a half ideographs wide: the 60-unit sprite's run would start one and a half before the edge.
        var probe = Make("一");
        var ideograph = probe.Text.PreferredWidth;
        // Fourteen ideographs stand before the emoticon. If each is 20 units wide, the box is 310
        // wide and the word takes 280, which leaves 30 for a run of at least 60.
        var (text, motion) = Make("一二三四五六七八九十一二三四<spt>face_wide</spt>后<a=k1>链接</a>", width: 15.5f * ideograph);
        motion.Create(_ => { });
        var gen = motion.layoutGenerator!;
        var m = RichTextMarkup.Placeholder.Match(text.text);
        Assert.True(m.Success);
        var run = m.Groups[3];
        // Line indexes start at 0, so both ends of the run have to be on the second line.
        Assert.Equal(1, RichTextMarkup.FindLine(gen.Lines, run.Index));
        Assert.Equal(1, RichTextMarkup.FindLine(gen.Lines, run.Index + run.Length - 1));
        var image = (RectTransform)Live(text.Transform).Single(g => g.Name == "motionface_wide").Transform;
        Assert.Equal(gen.Lines[1].TopY - text.FontSize, image.LocalPosition.Y, 3);
        var link = motion.links.Single();
        Assert.Equal("链接", text.text.Substring(link.center, 2));
        var area = (RectTransform)link.value.Single().Transform;
        // The hit area is positioned by its top left corner: the cursor of the link's first
        // character and the top of that character's line.
        Assert.Equal(Cursor(text, gen, link.center).X, area.LocalPosition.X, 3);
        Assert.Equal(gen.Lines[RichTextMarkup.FindLine(gen.Lines, link.center)].TopY, area.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_run_glued_to_a_word_that_a_break_would_cut_gets_a_line_feed_before_its_tag()
    {
        // No break opportunity between the word and the run: the generator would cut the run itself.
        var probe = Make("abcdefghij");
        var word = probe.Text.PreferredWidth;
        // 30 units remain after the word, half of what the 60-unit sprite needs.
        var (text, motion) = Make("abcdefghij<spt>face_wide</spt>zz <a=k>链接</a>", width: word + 30);
        motion.Create(_ => { });
        var gen = motion.layoutGenerator!;
        var m = RichTextMarkup.Placeholder.Match(text.text);
        // This pattern matches from the placeholder's opening tag, so the text before the match
        // shows that the line feed went in front of the tag and not inside it.
        Assert.Equal("abcdefghij\n", text.text[..m.Index]);
        var run = m.Groups[3];
        Assert.Equal(RichTextMarkup.FindLine(gen.Lines, run.Index), RichTextMarkup.FindLine(gen.Lines, run.Index + run.Length - 1));
        // The link moved with the inserted line feed.
        Assert.Equal("链接", text.text.Substring(motion.links.Single().center, 2));
    }

    /// <summary>
    /// A row offers one font size of height, 20 units. The 40-unit sprite needs 20 more, which is
    /// one empty line; the 20-unit sprite needs none.
    /// </summary>
    public static TheoryData<string, string, int> RowBreaks => new()
    {
        // A twice-as-tall emoticon on a line that starts after a line feed: one empty line above it.
        { "上一行\n<spt>face_tall</spt>表情", "上一行\n\n", 1 },
        // On the first line: the same, counted from the start of the text.
        { "<spt>face_tall</spt>表情", "\n", 0 },
        // One a font size tall: no empty line.
        { "上一行\n<spt>face_smile</spt>表情", "上一行\n", 0 },
    };

    [Theory]
    [MemberData(nameof(RowBreaks))]
    public void Tall_emoticons_get_empty_lines_above_their_row(string content, string expectedStart, int unused)
    {
        var (text, motion) = Make(content);
        motion.Create();
        Assert.StartsWith(expectedStart, text.text);
        // StartsWith alone would also accept too many line feeds, so one more than expected is
        // ruled out here.
        Assert.False(text.text.StartsWith(expectedStart + "\n", StringComparison.Ordinal));
        Assert.True(unused >= 0);
    }

    [Fact]
    public void On_a_wrapped_line_a_tall_emoticon_turns_the_wrap_into_a_break_and_adds_one_empty_line()
    {
        // With ideographs about 20 units wide, ten fill a line of 200 and twenty fill two. The
        // emoticon then starts the third line through wrapping alone, with no line feed in the
        // text to build on.
        var (text, motion) = Make("一二三四五六七八九十一二三四五六七八九十<spt>face_tall</spt>尾", width: 200);
        motion.Create();
        var m = RichTextMarkup.Placeholder.Match(text.text);
        var gen = motion.layoutGenerator!;
        var line = RichTextMarkup.FindLine(gen.Lines, m.Index);
        var start = gen.Lines[line].StartCharIdx;
        // Two line feeds right before the row of the emoticon: the real break and one empty line.
        Assert.Equal("\n\n", text.text.Substring(start - 2, 2));
        // The character before the two line feeds must be ordinary text, which makes the count
        // exactly two.
        Assert.NotEqual('\n', text.text[start - 3]);
    }

    [Fact]
    public void With_a_sprite_type_every_emoticon_is_scale_font_sizes_tall_keeping_its_aspect()
    {
        var (text, motion) = Make("<spt>face_wide</spt><spt>face_tall</spt>", fontSize: 24);
        motion.Create(null, 1, 1f);
        var wide = (RectTransform)text.Transform.Find("motionface_wide")!;
        var tall = (RectTransform)text.Transform.Find("motionface_tall")!;
        // The height is scale * font size, 1 * 24, and the width keeps the sprite's aspect: 60 *
        // 24 / 10 = 144. The tall sprite gets 20 * 24 / 40 = 12.
        Assert.Equal(new Vector2(60 * 24 / 10f, 24), wide.SizeDelta);
        Assert.Equal(new Vector2(20 * 24 / 40f, 24), tall.SizeDelta);
        text.text = "<spt>face_wide</spt><spt>face_tall</spt>";
        motion.Create(null, 1, 2f);
        // Searches the live children, because Find could return the image of the first Create,
        // which has the same name and is still waiting for destruction.
        var again = Live(text.Transform).Single(g => g.Name == "motionface_tall");
        Assert.Equal(new Vector2(20 * 48 / 40f, 48), ((RectTransform)again.Transform).SizeDelta);
    }

    [Fact]
    public void Links_get_numbered_hit_areas_over_every_line_at_least_38_wide()
    {
        var (text, motion) = Make("<a=one>甲</a>和<a=two>乙</a>，还有<a=long>一个很长很长很长很长很长很长很长很长很长很长很长很长很长很长的链接</a>结束", width: 200);
        var clicked = new List<string>();
        motion.Create(clicked.Add);
        var gen = motion.layoutGenerator!;
        Assert.Equal(new[] { "one", "two", "long" }, motion.links.Select(l => l.key));
        Assert.Equal("link_0", motion.links[0].value.Single().Name);
        Assert.Equal("link_1", motion.links[1].value.Single().Name);
        var narrow = (RectTransform)motion.links[0].value[0].Transform;
        Assert.Equal(38, narrow.SizeDelta.X);
        // The height follows the line but does not drop below 20.
        Assert.Equal(Math.Max(gen.Lines[0].Height, 20), narrow.SizeDelta.Y);

        // A wrapped link has one hit area per line, in line order, and all share the link's number
        // in their name.
        var spans = motion.links[2].value.Select(g => (RectTransform)g.Transform).ToList();
        Assert.True(spans.Count >= 3, $"{spans.Count} lines");
        Assert.All(spans, s => Assert.Equal("link_2", s.GameObject.Name));
        // A middle line spans the whole text; the first starts at the link, the last ends with it.
        Assert.Equal(-200 * 0.5f, spans[1].LocalPosition.X, 3);
        Assert.Equal(200, spans[1].SizeDelta.X, 3);
        var link = motion.links[2];
        Assert.Equal(Cursor(text, gen, link.center).X, spans[0].LocalPosition.X, 3);
        // The content length still includes everything between the link's tags, so this is the
        // index of its last character. That character's cursor plus its width is where the last
        // area has to end.
        var e = link.center + link.contan.Length - 1;
        Assert.Equal((gen.Characters[e].CursorPos.X + gen.Characters[e].CharWidth), spans[^1].LocalPosition.X + spans[^1].SizeDelta.X, 3);
        // IsUnderLine was not set, so a callback alone makes hit areas but no underlines.
        Assert.DoesNotContain(Live(text.Transform), g => g.Name.StartsWith("under", StringComparison.Ordinal));
        Assert.All(motion.links.SelectMany(l => l.value), g => Assert.Equal(new Color(0, 0, 0, 0), g.GetComponent<Image>()!.Color));
    }

    [Fact]
    public void A_red_tagged_link_is_underlined_in_red_from_its_first_visible_character()
    {
        var (text, motion) = Make("看<a=item>[<color=#ff0000>宝剑</color>]</a>和<a=p><color=#00ff00>绿</color></a>");
        // Has to be set before Create, which is what builds the underlines.
        motion.IsUnderLine = true;
        motion.Create(_ => { });
        var gen = motion.layoutGenerator!;
        var unders = Live(text.Transform).Where(g => g.Name.StartsWith("under", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "under0", "under1" }, unders.Select(u => u.Name));
        // The first link does not start with a colour tag: the text colour, from "[".
        Assert.Equal(Color.White, unders[0].GetComponent<Image>()!.Color);
        Assert.Equal(new Color(0, 1, 0, 1), unders[1].GetComponent<Image>()!.Color);
        // center points at the colour tag, which takes up 15 characters in the text but draws
        // nothing, so the underline starts behind it.
        var visible = motion.links[1].center + "<color=#00ff00>".Length;
        Assert.Equal('绿', text.text[visible]);
        Assert.Equal(Cursor(text, gen, visible).X, ((RectTransform)unders[1].Transform).LocalPosition.X, 3);
        Assert.Equal(2, ((RectTransform)unders[1].Transform).SizeDelta.Y);
        Assert.Contains(unders[1], motion.emoticonObjects);
    }

    /// <summary>
    /// The equals sign is optional: the key is whatever follows "a", without the sign, and it may
    /// be empty.
    /// </summary>
    public static TheoryData<string, string> LinkForms => new()
    {
        { "<a=id>", "id" },
        { "<a>", "" },
        { "<aid>", "id" },
    };

    [Theory]
    [MemberData(nameof(LinkForms))]
    public void Links_keep_their_places_whatever_their_opening_tag(string open, string id)
    {
        var (text, motion) = Make("前" + open + "第一</a>中" + open + "第二</a>后");
        motion.Create(_ => { });
        Assert.Equal("前第一中第二后", text.text);
        // These are indexes into the final text: 前 is 0, 第一 starts at 1, 中 is 3 and 第二 starts at
        // 4. The opening tags are 6, 3 and 5 characters long, so an offset that assumed one length
        // would move the second link.
        Assert.Equal(new[] { 1, 4 }, motion.links.Select(l => l.center));
        Assert.All(motion.links, l => Assert.Equal(id, l.key));
    }

    [Fact]
    public void Laying_out_an_unchanged_line_again_reuses_its_sprites_and_removes_what_the_last_call_made()
    {
        const string line = "<spt>face_smile</spt><del>x</del><a=k>链接</a><spt>face_tall</spt>";
        var (text, motion) = Make(line);
        motion.IsUnderLine = true;
        motion.Create(_ => { });
        var first = Live(text.Transform);
        // The strike-through overlay is a Text without an Image, so it yields null here and is
        // dropped. Its line is a child of the overlay and is not in the list either.
        var sprites = first.Select(g => g.GetComponent<Image>()?.Sprite).Where(s => s is not null).ToList();
        var cached = MotionSpriteCache.Count;
        for (var i = 0; i < 3; i++)
        {
            // The previous Create left placeholder text behind, so the markup has to be restored
            // or there would be nothing to lay out again.
            text.text = line;
            motion.Create(_ => { });
        }
        Assert.Equal(cached, MotionSpriteCache.Count);
        var now = Live(text.Transform);
        Assert.All(first, g => Assert.True(g.IsDestroyed || g.IsDestroyPending));
        Assert.Equal(first.Count, now.Count);
        var again = now.Select(g => g.GetComponent<Image>()?.Sprite).Where(s => s is not null).ToList();
        Assert.Equal(sprites, again);
        _scene.Step();
        // Counts the raw child list, without Live. After a frame, the objects of all earlier calls
        // must be gone and only one set may remain.
        Assert.Equal(first.Count, text.Transform.Children.Count);
    }

    [Fact]
    public void A_replaced_atlas_gives_new_sprites()
    {
        var (text, motion) = Make("<spt>face_smile</spt>");
        motion.Create();
        var before = text.Transform.Find("motionface_smile")!.GameObject.GetComponent<Image>()!.Sprite;
        // Registers a new atlas under the name already in use. A sprite cached by key alone would
        // still be the old 20-unit one.
        RichTextScene.AddAtlas("face", ("smile", 30, 30));
        text.text = "<spt>face_smile</spt>";
        motion.Create();
        var live = Live(text.Transform).Single();
        var after = live.GetComponent<Image>()!.Sprite!;
        Assert.NotSame(before, after);
        Assert.Equal(30, after.Rect.Width);
        // Resetting the atlases has to empty the sprite cache too.
        AtlasUtil.ResetForNewRun();
        Assert.Equal(0, MotionSpriteCache.Count);
    }

    /// <summary>
    /// Covers unclosed, nested and empty tags, keys with too many or only underscores,
    /// colour-tagged underscores typed by hand, and a last row of more than 10,000 characters.
    /// </summary>
    public static TheoryData<string> BadInput => new()
    {
        "<spt>face_smile",
        "<del>未闭合",
        "<spt><spt>face_smile</spt></spt>",
        "<del><del>x</del></del>",
        "<a=x><a=y>嵌套</a></a>",
        "<a=>空标识</a>",
        "<a=id></a>",
        "<a=x><spt>face_smile</spt><del>删</del><color=#ff0000>红</color></a>",
        "<spt>face_smile_extra_parts</spt>",
        "<spt>___</spt>",
        "<color=#00009900>___</color>",
        "<spt></spt><del></del><a></a>",
        new string('长', 4000) + "<spt>face_tall</spt>" + new string('a', 3000) + "<a=k>" + new string('b', 3000) + "</a>",
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_markup_shows_as_text_without_an_exception_and_leaves_nothing_of_the_last_call(string content)
    {
        var (text, motion) = Make("<spt>face_smile</spt><a=k>链接</a>", width: 300);
        motion.Create(_ => { });
        // Captured before the text changes, and checked to be non-empty so that the later check on
        // destroyed objects cannot pass on an empty list.
        var old = Live(text.Transform);
        Assert.NotEmpty(old);
        text.text = content;
        motion.Create(_ => { });
        Assert.All(old, g => Assert.True(g.IsDestroyed || g.IsDestroyPending));
        Assert.DoesNotContain(_scene.Problems, p => p.Contains("failed", StringComparison.Ordinal));
        _scene.Step();
        // Underlines are off, so emoticons, strike-through overlays and hit areas are the only
        // children that can be left.
        Assert.All(Live(text.Transform), g => Assert.True(g.Name.StartsWith("motion", StringComparison.Ordinal) || g.Name.StartsWith("link_", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_click_on_a_hit_area_calls_back_with_the_key_once_and_bad_targets_are_ignored()
    {
        var (text, motion) = Make("<a=first>第一</a> <a=>无标识</a>");
        var clicked = new List<string>();
        motion.Create(clicked.Add);
        var area = (RectTransform)motion.links[0].value[0].Transform;
        _scene.Pointer.Click(RichTextScene.CentreOf(area));
        // The second link has an empty key. It still gets a hit area, but a click on it must not
        // reach the callback.
        _scene.Pointer.Click(RichTextScene.CentreOf((RectTransform)motion.links[1].value[0].Transform));
        Assert.Equal(new[] { "first" }, clicked);
        // A second click on the same area shows that the callback stays attached after its first
        // use.
        _scene.Pointer.Click(RichTextScene.CentreOf(area));
        Assert.Equal(new[] { "first", "first" }, clicked);
    }
}
