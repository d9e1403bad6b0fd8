/*
 * Checks how MotionTextChat.Create turns chat markup into text with placeholder runs plus child
 * objects for emoticons, link hit areas and underlines. Make builds a text and runs one frame; the
 * test then calls Create and compares the children's positions with the character positions of the
 * text's layout generator. Clicks go through the scene's pointer, and logged errors are read from
 * its problem list. Removed children linger until a later frame, so tests look at children through
 * Live.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell.Tests.ui;

/// <summary>Chat lines laid out on the real text generator, clicked through the real event system.</summary>
public class MotionTextChatTests : IDisposable
{
    private readonly RichTextScene _scene = new();

    public MotionTextChatTests()
    {
        // The names probe the animation rule: the wx_ sprites form a three-frame sequence, while
        // the others break the name pattern in one way each. "big" differs in size, so centring is
        // tested for two sizes.
        RichTextScene.AddAtlas(MotionTextChat.AtlasName,
            ("smile", 24, 24), ("wx_00", 24, 24), ("wx_01", 24, 24), ("wx_02", 24, 24),
            ("ab_0", 24, 24), ("ab_000", 24, 24), ("a_b_0", 24, 24), ("big", 40, 40));
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The canvas scale is set before the text exists, and one frame runs before it is returned.
    /// Create is left to the caller, so text.text still holds the raw markup here.
    /// </summary>
    private (Text Text, MotionTextChat Chat) Make(string content, float width = 500, float scale = 1f)
    {
        _scene.Canvas.GetComponent<Canvas>()!.ScaleFactor = scale;
        var text = _scene.AddText(content, new Vector2(width, 200), 20, "ChatLine", typeof(MotionTextChat));
        _scene.Step();
        return (text, text.GameObject.GetComponent<MotionTextChat>()!);
    }

    /// <summary>
    /// Destroying an object only marks it, and it can stay in the child list until a frame has run.
    /// Both states are filtered out so that counts cover the current layout alone.
    /// </summary>
    private static List<GameObject> Live(Transform t) =>
        t.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed && !g.IsDestroyPending).ToList();

    public static TheoryData<float> Scales => new() { 1f, 2f };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Emoticons_are_centred_over_their_runs_and_on_the_middle_of_their_line(float scale)
    {
        var (text, chat) = Make("你好<spt>smile</spt><spt>big</spt>再见", scale: scale);
        chat.Create();
        Assert.Equal(new[] { "smile", "big" }, chat.motionKeys);
        var gen = text.CachedTextGeneratorForLayout;
        var runs = RichTextMarkup.ChatPlaceholder.Matches(text.text);
        Assert.Equal(2, runs.Count);
        var images = Live(text.Transform);
        Assert.Equal(new[] { "motionsmile", "motionbig" }, images.Select(g => g.Name));
        for (var k = 0; k < 2; k++)
        {
            var run = runs[k];
            var corners = new Vector3[4];
            ((RectTransform)images[k].Transform).GetWorldCorners(corners);
            // Generator positions are in pixels, so they are divided by the canvas scale to get
            // rect units. The run's right edge is the cursor of the character after it, which is
            // why the text continues past the last emoticon.
            var left = RichTextScene.ScreenOf(text.Transform, gen.Characters[run.Index].CursorPos / scale);
            var right = RichTextScene.ScreenOf(text.Transform, gen.Characters[run.Index + run.Length].CursorPos / scale);
            var line = gen.Lines[0];
            // The line's middle lies half a font size below its top: 20 * 0.5 = 10 units.
            var middle = RichTextScene.ScreenOf(text.Transform, new Vector2(0, line.TopY / scale - 20 * 0.5f)).Y;
            Assert.Equal((left.X + right.X) / 2, (corners[0].X + corners[2].X) / 2, 2);
            Assert.Equal(middle, (corners[0].Y + corners[2].Y) / 2, 2);
            Assert.False(images[k].GetComponent<Image>()!.RaycastTarget);
        }
        Assert.Empty(_scene.Problems);
    }

    /// <summary>
    /// wx_01 has five characters and one underscore. ab_0 has four characters, ab_000 has six, and
    /// a_b_0 has five but two underscores, so these stay still images.
    /// </summary>
    public static TheoryData<string, bool> Animations => new()
    {
        { "wx_01", true },
        { "smile", false },
        { "ab_0", false },
        { "ab_000", false },
        { "a_b_0", false },
    };

    [Theory]
    [MemberData(nameof(Animations))]
    public void Five_character_names_with_one_underscore_animate_through_their_frames(string name, bool animates)
    {
        var (text, chat) = Make("<spt>" + name + "</spt>");
        chat.Create();
        var go = Live(text.Transform).Single();
        var anim = go.GetComponent<UISpriteAnimation>();
        Assert.Equal(animates, anim is not null);
        if (anim is null) return;
        Assert.Equal(8, anim.framesPerSecond);
        Assert.Equal("chatface", anim.AtlasName);
        // The prefix is the name without its two digits, and the frame count matches the three wx_
        // sprites in the atlas, although the markup named just one of them.
        Assert.Equal("wx_", anim.namePrefix);
        Assert.Equal(3, anim.frames);
        Assert.Same(go.GetComponent<Image>(), anim.Image);
        // A set collects the sprite names shown over twelve frames, so the test requires that all
        // three appear, not in which order.
        var seen = new HashSet<string>();
        for (var i = 0; i < 12; i++)
        {
            _scene.Step();
            seen.Add(go.GetComponent<Image>()!.Sprite!.Name);
        }
        Assert.Equal(new[] { "wx_00", "wx_01", "wx_02" }, seen.OrderBy(n => n));
    }

    [Fact]
    public void An_unknown_face_stays_as_text_with_one_error_and_strike_markup_is_not_read()
    {
        var (text, chat) = Make("a<spt>nosuch</spt>b<del>c</del>");
        chat.Create();
        Assert.Equal("anosuchb<del>c</del>", text.text);
        Assert.Empty(Live(text.Transform));
        // Compares what follows the first '#' of the logged line, leaving out the prefix before
        // it.
        Assert.Equal(new[] { "MontionTextChat图集路径错误:nosuch" }, _scene.Problems.Select(p => p[(p.IndexOf('#') + 1)..]));
    }

    public static TheoryData<int> EventTypes => new() { 1, 0 };

    [Theory]
    [MemberData(nameof(EventTypes))]
    public void Every_click_on_a_link_calls_back_once_with_its_key_through_the_chosen_handler(int eventType)
    {
        var (text, chat) = Make("<a=item:7>[宝剑]</a> 和 <a=player:9>小明</a>");
        var keys = new List<string>();
        chat.Create(keys.Add, eventType);
        var areas = chat.links.SelectMany(l => l.value).ToList();
        Assert.Equal(new[] { "link_0", "link_1" }, areas.Select(a => a.Name));
        foreach (var a in areas)
        {
            // Event type 1 puts a ClickHandler on the hit area and 0 a UIEventListener; the other
            // component must be absent, or one click could call back twice.
            Assert.Equal(eventType == 1, a.GetComponent<ClickHandler>() is not null);
            Assert.Equal(eventType != 1, a.GetComponent<UIEventListener>() is not null);
        }
        var first = RichTextScene.CentreOf((RectTransform)areas[0].Transform);
        var second = RichTextScene.CentreOf((RectTransform)areas[1].Transform);
        _scene.Pointer.Click(first);
        _scene.Pointer.Click(second);
        _scene.Pointer.Click(first);
        Assert.Equal(new[] { "item:7", "player:9", "item:7" }, keys);
        // Between the links, on the plain text: nothing.
        _scene.Pointer.Click(RichTextScene.ScreenOf(text.Transform, new Vector2(200, -80)));
        Assert.Equal(3, keys.Count);
    }

    [Fact]
    public void A_click_on_the_38_unit_minimum_of_a_narrow_link_still_hits()
    {
        var (text, chat) = Make("<a=x>一</a>后面的文字很长很长");
        var keys = new List<string>();
        chat.Create(keys.Add);
        var area = (RectTransform)chat.links[0].value.Single().Transform;
        var gen = text.CachedTextGeneratorForLayout;
        // The glyph's right edge is its cursor plus its width. The scale is 1 here, so pixels and
        // rect units agree and no division is needed.
        var glyphRight = gen.Characters[chat.links[0].center].CursorPos.X + gen.Characters[chat.links[0].center].CharWidth;
        Assert.True(glyphRight - area.LocalPosition.X < 30, "the glyph is narrower than the minimum");
        Assert.Equal(38, area.SizeDelta.X);
        // 35 units right of the link's start: past its glyph, inside the minimum width.
        var at = RichTextScene.ScreenOf(text.Transform, new Vector2(area.LocalPosition.X + 35, area.LocalPosition.Y - 5));
        _scene.Pointer.Click(at);
        Assert.Equal(new[] { "x" }, keys);
    }

    [Fact]
    public void A_wrapping_link_is_underlined_on_both_lines_in_its_tag_colour_from_the_first_visible_character()
    {
        var (text, chat) = Make("前面的字<a=k><color=#ff0000>一个会换行的很长的红色链接文字</color></a>", width: 200);
        chat.Create(_ => { });
        var gen = text.CachedTextGeneratorForLayout;
        var link = chat.links.Single();
        Assert.Equal(2, link.value.Count);
        var unders = Live(text.Transform).Where(g => g.Name == "under0").ToList();
        Assert.Equal(2, unders.Count);
        Assert.All(unders, u => Assert.Equal(new Color(1, 0, 0, 1), u.GetComponent<Image>()!.Color));
        // A link's center is the index of its first character in the final text, colour tag
        // included. The tag is 15 characters long, so the first visible character is at center +
        // 15.
        var first = link.center + "<color=#ff0000>".Length;
        Assert.Equal('一', text.text[first]);
        Assert.Equal(gen.Characters[first].CursorPos.X, ((RectTransform)unders[0].Transform).LocalPosition.X, 3);
        // The continuation starts at the left edge of the rect: half of 200 to the left of the
        // centre, so -100. Both pieces are called "under0" because the number belongs to the link,
        // not to the line.
        Assert.Equal(-100, ((RectTransform)unders[1].Transform).LocalPosition.X, 3);
        // Only the hit areas are in the link's list.
        Assert.All(link.value, v => Assert.Equal("link_0", v.Name));
    }

    [Fact]
    public void A_run_that_a_break_would_cut_moves_whole_to_the_next_line()
    {
        var probe = Make("abcdefghij");
        var word = probe.Text.PreferredWidth;
        // The word leaves 20 units free, too few for the whole run, and there is no space between
        // them where the line could wrap.
        var (text, chat) = Make("abcdefghij<spt>big</spt>z <a=k>链接</a>", width: word + 20);
        chat.Create(_ => { });
        var run = RichTextMarkup.ChatPlaceholder.Match(text.text);
        // The pattern matches behind the placeholder's opening tag, so the text before the match
        // ends with that tag, and the line feed has to stand before it.
        Assert.Equal("abcdefghij\n" + RichTextMarkup.ChatPlaceholderTag, text.text[..(run.Index)]);
        Assert.Equal("链接", text.text.Substring(chat.links.Single().center, 2));
        Assert.Single(Live(text.Transform), g => g.Name == "motionbig");
    }

    [Fact]
    public void Escaped_player_text_with_every_kind_of_markup_comes_through_as_typed_and_clicks_nothing()
    {
        const string typed = "<spt>smile</spt><spt>wx_01</spt><del>删</del><a=gm:kick>点我</a><a>x</a>" +
                             "<color=#ff0000>红</color><color=#00000000>___</color><size=40>大</size><b>粗</b><i>斜</i></a><";
        var safe = RichTextUtil.Escape(typed);
        var (text, chat) = Make(safe, width: 2000);
        var keys = new List<string>();
        chat.Create(keys.Add);
        Assert.Equal(safe, text.text);
        Assert.Empty(chat.motionKeys);
        Assert.Empty(chat.links);
        Assert.Empty(Live(text.Transform));
        // What is drawn is what was typed: every character but the joiners takes room, the joiners none.
        var gen = text.CachedTextGeneratorForLayout;
        // Fills the generator from the final text, so that index i in Characters is index i in
        // text.text. Without this the widths below could belong to another string.
        gen.Populate(text.text, text.GetGenerationSettings(text.RectTransform.Rect.Size));
        var shown = string.Concat(text.text.Where((c, i) => gen.Characters[i].CharWidth > 0));
        Assert.Equal(typed, shown);
        Assert.All(text.text.Select((c, i) => (c, i)).Where(x => x.c == RichTextUtil.Joiner), x => Assert.Equal(0, gen.Characters[x.i].CharWidth));
        Assert.Equal("", RichTextUtil.Escape(null));
        Assert.Equal("plain 文字", RichTextUtil.Escape("plain 文字"));
    }

    [Fact]
    public void ClearImages_removes_every_child_and_Create_starts_from_nothing()
    {
        var (text, chat) = Make("<spt>smile</spt><a=k>链接</a>");
        chat.Create(_ => { });
        // One emoticon image, one link hit area and one underline.
        Assert.Equal(3, Live(text.Transform).Count);
        chat.ClearImages();
        Assert.Empty(Live(text.Transform));
        text.text = "<spt>big</spt>";
        chat.Create();
        Assert.Equal(new[] { "motionbig" }, Live(text.Transform).Select(g => g.Name));
        Assert.Empty(chat.links);
    }

    /// <summary>
    /// Covers unclosed, nested and empty tags, markup inside a link, and a last row of more than
    /// 10,000 characters.
    /// </summary>
    public static TheoryData<string> BadInput => new()
    {
        "<spt>smile",
        "<spt><spt>smile</spt></spt>",
        "<a=x><a=y>嵌套</a></a>",
        "<a=>空标识</a><a=id></a>",
        "<a=x><spt>smile</spt><color=#ff0000>红</color></a>",
        "<color=#00000000>___</color><color=#00000000>\n__\n</color>",
        new string('字', 6000) + "<spt>wx_01</spt>" + new string('a', 2000) + "<a=k>" + new string('b', 2000) + "</a>",
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_markup_shows_as_text_without_an_exception_or_objects_of_the_last_call(string content)
    {
        var (text, chat) = Make("<spt>smile</spt><a=k>链接</a>", width: 300);
        chat.Create(_ => { });
        // The children are captured before the text changes, because the second Create has to get
        // rid of these very objects.
        var old = Live(text.Transform);
        text.text = content;
        chat.Create(_ => { });
        Assert.All(old, g => Assert.True(g.IsDestroyPending || g.IsDestroyed));
        // Other logged lines are allowed, since a malformed emoticon name may be reported as an
        // unknown face.
        Assert.DoesNotContain(_scene.Problems, p => p.Contains("failed", StringComparison.Ordinal));
        _scene.Step();
    }
}
