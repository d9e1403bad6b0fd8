using System.Numerics;
using Moonshell.App;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Backend.Tests;

/// <summary>The UI gallery drawn in a real window, checked at the pixels its layout predicts.</summary>
public class GalleryScreenshotTests
{
    [WindowFact]
    public void Gallery_pixels_match_the_layout()
    {
        WindowThread.Run(() =>
        {
            World.Reset(new ManualClock());
            Debug.ConsoleEnabled = false;
            var problems = new LoggedProblems();
            Texture2D shot;
            Transform canvas;
            using (problems)
            {
                GalleryScene.Register();
                Assert.True(SceneManager.LoadScene(GalleryScene.Name));
                canvas = GameObject.Find("Canvas")!.Transform;
                // Scrolled so that item 5 straddles the bottom edge of the viewport.
                ((RectTransform)canvas.Find("ScrollView/Viewport/Content")!).AnchoredPosition = new Vector2(0, 25);
                shot = WindowRun.Capture(name: "gallery");
            }
            var where = WindowRun.Where("gallery");
            problems.AssertNone("no warnings or errors while drawing");
            Color32 bg = GalleryScene.Background;

            // A plain image is its colour over its whole rect, and the background just outside it.
            var image = canvas.Find("Image")!;
            WindowRun.AssertColor(shot, ScreenBoxes.Of(image).Center, GalleryScene.ImageColor, 3, "image " + where);
            WindowRun.AssertColor(shot, ScreenBoxes.At(image, new Vector2(0.03f, 0.97f)), GalleryScene.ImageColor, 3, "image corner " + where);
            WindowRun.AssertColor(shot, ScreenBoxes.At(image, new Vector2(-0.05f, 0.5f)), bg, 3, "left of the image " + where);

            // Sprites from the atlas: the gem's light core; the sliced panel keeps its 16-unit border.
            WindowRun.AssertColor(shot, ScreenBoxes.Of(canvas.Find("AtlasSprite")!).Center, new Color32(140, 240, 160, 255), 4, "atlas sprite " + where);
            var sliced = canvas.Find("Sliced")!;
            var left = ScreenBoxes.At(sliced, new Vector2(0, 0.5f));
            WindowRun.AssertColor(shot, left + new Vector2(8, 0), new Color32(20, 40, 140, 255), 4, "sliced border " + where);
            WindowRun.AssertColor(shot, left + new Vector2(24, 0), new Color32(120, 170, 250, 255), 4, "sliced centre " + where);

            // The gray shader turns the red and yellow halves gray, the plain copy keeps them.
            var grayRed = WindowRun.At(shot, ScreenBoxes.At(canvas.Find("Gray")!, new Vector2(0.25f, 0.5f)));
            var grayYellow = WindowRun.At(shot, ScreenBoxes.At(canvas.Find("Gray")!, new Vector2(0.75f, 0.5f)));
            foreach (var g in new[] { grayRed, grayYellow })
                Assert.True(Math.Abs(g.R - g.G) <= 2 && Math.Abs(g.G - g.B) <= 2, $"gray image must be gray, found {g} {where}");
            Assert.InRange(grayRed.R, 85, 95);
            Assert.InRange(grayYellow.R, 200, 212);
            WindowRun.AssertColor(shot, ScreenBoxes.At(canvas.Find("Coloured")!, new Vector2(0.25f, 0.5f)), new Color32(230, 30, 30, 255), 4, "coloured copy " + where);

            // The scroll view clips its content to the viewport: item 5 shows above its bottom edge and
            // nothing of it below; item 6 lies wholly below and is not drawn.
            var content = canvas.Find("ScrollView/Viewport/Content")!;
            var item5 = (RectTransform)content.Find("Item4")!;
            var item6 = content.Find("Item5")!;
            var viewport = canvas.Find("ScrollView/Viewport")!;
            var vp = new Vector3[4];
            ((RectTransform)viewport).GetWorldCorners(vp);
            var c5 = new Vector3[4];
            item5.GetWorldCorners(c5);
            Assert.True(c5[0].Y < vp[0].Y - 10 && c5[1].Y > vp[0].Y + 10, "the layout puts item 5 across the viewport's bottom edge");
            var x = c5[0].X + 8;
            WindowRun.AssertColor(shot, new Vector2(x, vp[0].Y + 5), GalleryScene.CellA, 4, "item 5 inside the view " + where);
            WindowRun.AssertColor(shot, new Vector2(x, vp[0].Y - 5), bg, 3, "item 5 below the view " + where);
            WindowRun.AssertColor(shot, ScreenBoxes.At(item6, new Vector2(0.05f, 0.9f)), bg, 3, "item 6 clipped " + where);

            // Glyphs are where the character records say: Latin and Chinese, white on the background.
            var title = canvas.Find("Title")!.GameObject.GetComponent<Text>()!;
            var mIndex = GalleryScene.TitleText.IndexOf('M');
            var jieIndex = GalleryScene.TitleText.IndexOf('界');
            foreach (var n in new[] { mIndex, jieIndex })
            {
                var box = ScreenBoxes.Glyph(title, n);
                Assert.True(box.Width > 5 && box.Height > 5, $"glyph {n} has a quad");
                var ink = ScreenBoxes.Count(shot, box, c => c.R > 200 && c.G > 200 && c.B > 200);
                Assert.True(ink > box.Width * box.Height * 0.1f, $"glyph {n} is drawn in its quad {box}: {ink} bright pixels {where}");
            }
            // Outside every glyph, between the title's lines of text, there is no ink.
            var aboveTitle = ScreenBoxes.Glyph(title, jieIndex);
            Assert.Equal(0, ScreenBoxes.Count(shot, new Rect(aboveTitle.X, aboveTitle.YMax + 6, aboveTitle.Width, 6), c => c.R > 120));

            // Rich text: the colour-tagged run is yellow.
            var para = canvas.Find("Text")!.GameObject.GetComponent<Text>()!;
            var rich = ScreenBoxes.Glyph(para, ((string)para.text).IndexOf("rich", StringComparison.Ordinal));
            Assert.True(ScreenBoxes.Count(shot, rich, c => c.R > 200 && c.G > 160 && c.B < 80) > 5, $"rich text colour {where}");
        });
    }
}
