/*
 * Loads the gallery scene, opens its text page through the button's click event and captures the
 * window once. The three check methods then share that screenshot and the live page. They work out
 * where a character, line or child object should be from the text generator, the drawn mesh or the
 * transforms, turn that into screen pixels with ScreenBoxes, and test or count the colours found
 * there. They must run after the capture, as they compare the page's current layout with the
 * pixels drawn from it.
 */
using System.Numerics;
using Moonshell.App;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Backend.Tests;

/// <summary>The gallery's text page drawn in a real window: rich text lines and mesh effects checked at their characters.</summary>
public class RichTextScreenshotTests
{
    private static Color32 Bg => GalleryScene.Background;

    /// <summary>
    /// Allows each channel to be off by up to 6.
    /// </summary>
    private static bool IsBackground(Color32 c) => ScreenBoxes.Near(c, Bg, 6);

    [WindowFact]
    public void Rich_text_lines_and_text_effects_draw_where_their_characters_are()
    {
        WindowThread.Run(() =>
        {
            World.Reset(new ManualClock());
            Debug.ConsoleEnabled = false;
            // Declared outside the using block because it is read after being closed: disposing
            // only stops the listening and keeps the messages. Loading, opening the page and
            // drawing all happen while it listens.
            var problems = new LoggedProblems();
            Texture2D shot;
            Transform page;
            using (problems)
            {
                AtlasUtil.ResetForNewRun();
                GalleryScene.Register();
                Assert.True(SceneManager.LoadScene(GalleryScene.Name));
                var open = GameObject.Find("Canvas")!.Transform.Find("TextPageButton")!.GameObject.GetComponent<Button>()!;
                open.OnClick.Invoke();
                // Single also fails the test when the click opened no page, or more than one.
                page = SceneManager.ActiveScene.GetRootGameObjects().Single(g => g.Name == GalleryTextPage.PageName).Transform;
                shot = WindowRun.Capture(frames: 4, name: "text-page");
            }
            var where = WindowRun.Where("text-page");
            problems.AssertNone("no warnings or errors");

            CheckChatLine(shot, page, where);
            CheckStrikeLine(shot, page, where);
            CheckEffects(shot, page, where);
        });
    }

    /// <summary>
    /// Compares the chat text's faces and link with the generator's layout. Generator values are
    /// divided by PixelsPerUnit to get the text's local units, and ScreenBoxes.Point takes those to
    /// the screen. Indices into the string are used directly as indices into gen.Characters, so
    /// markup characters count as well.
    /// </summary>
    private static void CheckChatLine(Texture2D shot, Transform page, string where)
    {
        var chatT = page.Find("ChatLine")!;
        var chat = chatT.GameObject.GetComponent<Text>()!;
        var gen = chat.CachedTextGeneratorForLayout;
        var ppu = chat.PixelsPerUnit;
        var s = chat.text;

        // Each face lies in the box of its invisible run: from its first underscore to the end of its last, over its line.
        var runs = RichTextMarkup_ChatRuns(s);
        Assert.Equal(2, runs.Count);
        // Listed in the order in which their runs occur in the text, since runs and faces are
        // paired by index.
        var faces = new[] { "motionsmile", "motionwx_00" };
        for (var k = 0; k < 2; k++)
        {
            var (start, length) = runs[k];
            var line = gen.Lines[FindLine(gen.Lines, start)];
            var left = ScreenBoxes.Point(chatT, gen.Characters[start].CursorPos / ppu);
            var right = ScreenBoxes.Point(chatT, new Vector2((gen.Characters[start + length - 1].CursorPos.X + gen.Characters[start + length - 1].CharWidth) / ppu, 0));
            var top = ScreenBoxes.Point(chatT, new Vector2(0, line.TopY / ppu)).Y;
            // Subtracts a local height from a screen Y, which holds as long as one local unit of
            // the page is one pixel.
            var bottom = top - line.Height / ppu;
            var runBox = Rect.MinMax(left.X, bottom, right.X, top);
            var face = ScreenBoxes.Of(chatT.Find(faces[k])!);
            // Counts the faces' yellow twice, in the face's own box and in the run's box, so a
            // face that is drawn but misplaced fails the second assertion only.
            var faceInk = ScreenBoxes.Count(shot, face, c => c.R > 200 && c.G > 120 && c.B < 120);
            var inRun = ScreenBoxes.Count(shot, runBox, c => c.R > 200 && c.G > 120 && c.B < 120);
            Assert.True(faceInk > face.Width * face.Height * 0.3f, $"face {faces[k]} is drawn: {faceInk} yellow pixels in {face} {where}");
            // With 500 yellow pixels in the face box, at least 400 have to be found in the run
            // box. The slack leaves room for a face that sticks out a little over its line.
            Assert.True(inRun >= faceInk * 0.8f, $"face {faces[k]} sits in its run {runBox}: {inRun} of {faceInk} {where}");
            Assert.InRange((face.XMin + face.XMax) / 2, runBox.XMin, runBox.XMax);
        }
        Assert.NotNull(chatT.Find("motionwx_00")!.GameObject.GetComponent<UISpriteAnimation>());

        // The link wraps: two hit areas and two underlines, in the tag's red, the first under its first visible character.
        var children = chatT.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed && !g.IsDestroyPending).ToList();
        Assert.Equal(2, children.Count(g => g.Name == "link_0"));
        var unders = children.Where(g => g.Name == "under0").ToList();
        Assert.Equal(2, unders.Count);
        // Index of the bracket right after the tag. If the tag were missing, IndexOf would give -1
        // and the sum would be 14, some unrelated character, which the next assertion catches.
        var firstVisible = s.IndexOf("<color=#ff3030>[", StringComparison.Ordinal) + "<color=#ff3030>".Length;
        Assert.Equal('[', s[firstVisible]);
        var fl = gen.Lines[FindLine(gen.Lines, firstVisible)];
        var cx = (gen.Characters[firstVisible].CursorPos.X + gen.Characters[firstVisible].CharWidth / 2) / ppu;
        // One unit below the bottom edge of the line, where the underline is expected.
        var underY = (fl.TopY - fl.Height) / ppu - 1;
        var at = ScreenBoxes.Point(chatT, new Vector2(cx, underY));
        WindowRun.AssertColor(shot, at, new Color32(255, 48, 48, 255), 6, "underline under the link's first character " + where);
        // Six units left of the link's first character at the same height: an underline starting
        // too early would show here.
        var before = ScreenBoxes.Point(chatT, new Vector2(gen.Characters[firstVisible].CursorPos.X / ppu - 6, underY));
        Assert.True(IsBackground(WindowRun.At(shot, before)), $"no underline before the link {where}");
        var second = ScreenBoxes.Of(unders[1].Transform);
        WindowRun.AssertColor(shot, new Vector2(second.XMin + 4, second.YMax - 1), new Color32(255, 48, 48, 255), 6, "underline on the second line " + where);
        // Quad n belongs to character n of the string, so this is the character after the bracket.
        var glyph = ScreenBoxes.Glyph(chat, firstVisible + 1);
        Assert.True(ScreenBoxes.Count(shot, glyph, c => c.R > 200 && c.G < 90 && c.B < 90) > 5, $"the link text is red {where}");
    }

    /// <summary>
    /// Checks the struck price: one live overlay, a line as wide as the overlay, and the text still
    /// showing in its own colour.
    /// </summary>
    private static void CheckStrikeLine(Texture2D shot, Transform page, string where)
    {
        var lineT = page.Find("StrikeLine")!;
        var overlay = lineT.Children.Select(c => c.GameObject).Single(g => g.Name == "motion原价998元" && !g.IsDestroyed && !g.IsDestroyPending);
        var box = ScreenBoxes.Of(overlay.Transform);
        var bar = ScreenBoxes.Of(overlay.Transform.Find("line")!);
        Assert.Equal(box.Width, bar.Width, 1);
        // The strike line runs across the overlay's middle, over the struck text drawn in its own colour.
        var y = (bar.YMin + bar.YMax) / 2;
        var white = 0;
        var samples = 0;
        // Steps pixel by pixel, leaving out 2 pixels at each end where edges may blend. A box too
        // narrow to sample fails as well, because 0 > 0 is false.
        for (var x = box.XMin + 2; x < box.XMax - 2; x += 1f)
        {
            samples++;
            if (ScreenBoxes.Near(WindowRun.At(shot, new Vector2(x, y)), new Color32(255, 255, 255, 255), 12)) white++;
        }
        Assert.True(white > samples * 0.9f, $"strike line across the overlay: {white} of {samples} {where}");
        Assert.True(ScreenBoxes.Count(shot, box, c => ScreenBoxes.Near(c, GalleryTextPage.StrikeTextColor, 30)) > 20, $"struck text in its colour {where}");
        Assert.True(ScreenBoxes.Count(shot, ScreenBoxes.Of(lineT.Children.Single(c => c.GameObject.Name == "motionchatface_heart")), c => c.R > 200 && c.G < 80) > 30, $"the heart {where}");
    }

    private static void CheckEffects(Texture2D shot, Transform page, string where)
    {
        // Underline: a bar of the text colour right under the line.
        var under = page.Find("Underline")!.GameObject.GetComponent<Text>()!;
        var ug = under.CachedTextGenerator;
        var bottom = ScreenBoxes.Point(under.Transform, new Vector2(0, (ug.Lines[0].TopY - ug.Lines[0].Height) / under.PixelsPerUnit - 1)).Y;
        var left = ScreenBoxes.Point(under.Transform, ug.Characters[0].CursorPos / under.PixelsPerUnit).X;
        // Takes 22 samples, from 2 to 149 pixels right of the first character, so a gap or a bar
        // that is too short shows up.
        for (var dx = 2; dx < 150; dx += 7)
            WindowRun.AssertColor(shot, new Vector2(left + dx, bottom), new Color32(255, 255, 255, 255), 10, "underline bar " + where);

        // Outline: red around the white glyphs.
        var outline = page.Find("Outline")!.GameObject.GetComponent<Text>()!;
        var glyph = ScreenBoxes.Glyph(outline, 0);
        // Three pixels wider on each side, because the outline reaches beyond the glyph's own box.
        var grown = Rect.MinMax(glyph.XMin - 3, glyph.YMin - 3, glyph.XMax + 3, glyph.YMax + 3);
        Assert.True(ScreenBoxes.Count(shot, grown, c => c.R > 150 && c.G < 60 && c.B < 60) > 20, $"outline {where}");
        Assert.True(ScreenBoxes.Count(shot, glyph, c => c.R > 230 && c.G > 230 && c.B > 230) > 10, $"glyph over its outline {where}");

        // Gradient: yellow at the top of the text, red at the bottom.
        var gradient = page.Find("Gradient")!.GameObject.GetComponent<Text>()!;
        var g0 = ScreenBoxes.Glyph(gradient, 0);
        // Only the top and bottom fifths are compared. Red is high at both ends of the gradient,
        // so it is green that separates them: above 170 at the top, below 110 at the bottom.
        var topBand = Rect.MinMax(g0.XMin, g0.YMax - g0.Height * 0.2f, g0.XMax, g0.YMax);
        var bottomBand = Rect.MinMax(g0.XMin, g0.YMin, g0.XMax, g0.YMin + g0.Height * 0.2f);
        Assert.True(ScreenBoxes.Count(shot, topBand, c => c.R > 200 && c.G > 170 && c.B < 110) > 3, $"gradient top {where}");
        Assert.True(ScreenBoxes.Count(shot, bottomBand, c => c.R > 190 && c.G < 110 && c.B < 90) > 3, $"gradient bottom {where}");

        // Vertical: the first character at the top right of its box, the second under it, the next column to the left.
        var vertical = page.Find("Vertical")!.GameObject.GetComponent<Text>()!;
        var box = ScreenBoxes.Of(vertical.Transform);
        // Each character takes a cell of one font size. At size 20 the first centre is 10 in from
        // the right and top edges and the second is 30 down, each within 2 pixels.
        var fs = vertical.FontSize;
        var first = ScreenBoxes.Glyph(vertical, 0);
        var second = ScreenBoxes.Glyph(vertical, 1);
        // The character expected in the second column; its quad has to end left of where the first
        // one begins.
        var nextColumn = ScreenBoxes.Glyph(vertical, vertical.text.IndexOf('从'));
        Assert.InRange((first.XMin + first.XMax) / 2, box.XMax - fs * 0.5f - 2, box.XMax - fs * 0.5f + 2);
        Assert.InRange((first.YMin + first.YMax) / 2, box.YMax - fs * 0.5f - 2, box.YMax - fs * 0.5f + 2);
        Assert.InRange((second.YMin + second.YMax) / 2, box.YMax - fs * 1.5f - 2, box.YMax - fs * 1.5f + 2);
        Assert.True(nextColumn.XMax < first.XMin, $"second column left of the first {where}");
        Assert.True(ScreenBoxes.Count(shot, first, c => c.R > 200 && c.G > 200) > 20, $"vertical glyph drawn {where}");
    }

    /// <summary>
    /// Finds the underscores after each fully transparent colour tag, skipping line breaks between
    /// the two. In "a&lt;color=#00000000&gt;\n__b" the tag starts at 1 and is 17 long, index 18 is
    /// the line break, and the result is (19, 2). A tag without underscores gives a run of length
    /// 0.
    /// </summary>
    private static List<(int Start, int Length)> RichTextMarkup_ChatRuns(string s)
    {
        var runs = new List<(int, int)>();
        const string tag = "<color=#00000000>";
        for (var i = s.IndexOf(tag, StringComparison.Ordinal); i >= 0; i = s.IndexOf(tag, i + 1, StringComparison.Ordinal))
        {
            var start = i + tag.Length;
            while (start < s.Length && s[start] == '\n') start++;
            var end = start;
            while (end < s.Length && s[end] == '_') end++;
            runs.Add((start, end - start));
        }
        return runs;
    }

    private static int FindLine(IReadOnlyList<UILineInfo> lines, int index)
    {
        for (var i = 0; i < lines.Count - 1; i++)
            if (lines[i].StartCharIdx <= index && index < lines[i + 1].StartCharIdx) return i;
        return lines.Count - 1;
    }
}
