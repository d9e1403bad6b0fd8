/*
 * Runs a start-up with the real hand-over, then lets a game script fill the glyph atlas that the
 * loading view's texts also use. The test notes the atlas generation just before the hand-over,
 * waits for the script's last object, and compares the view's mesh coordinates with a fresh
 * layout. Stale coordinates would make the old texts show the wrong parts of the atlas.
 */
using Moonshell.Engine;
using Moonshell.Engine.UI;
using Moonshell.Tests.UpdateWork.Kit;
using Driver = Moonshell.UpdateWork;

namespace Moonshell.Tests.UpdateWork;

/// <summary>The loading view's texts stay whole when the game, after the hand-over, fills the glyph atlas they share.</summary>
public class LoadingViewAfterHandOverTests : IDisposable
{
    private readonly StartupHarness _h = new() { RealHandOver = true };

    public void Dispose() => _h.Dispose();

    // The game's first screen: many characters at many sizes in the game font, as a CJK chat brings them.
    private const string Game = """
        function FirstInit()
            local font = CommonUtil.GetFont(nil)
            for i = 0, 5 do
                local go = GameObject('Fill' .. i)
                go:AddComponent(RectTransform).SizeDelta = Vector2(1400, 1400)
                local t = go:AddComponent(Text)
                t.Font = font
                t.FontSize = 16 + 9 * i
                local chars = {}
                for k = 0, 139 do chars[#chars + 1] = utf8.char(0x4E00 + 300 + 140 * i + k) end
                t.text = table.concat(chars)
            end
        end
        """;

    [Fact]
    public void Its_texts_are_laid_out_again_when_the_atlas_grows_after_the_hand_over()
    {
        _h.Package.BundleFolder = StartBundles.Drawn;
        // The script asks for 6 blocks of 140 different characters, 840 in all, at sizes 16, 25,
        // 34, 43, 52 and 61, so that the atlas has to change.
        _h.Package.WithMinimalGame(Game);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", new Dictionary<string, byte[]>
        {
            ["Android/lua/lua_main.ab"] = GameContent.Scripts("lua/lua_main", ("LuaStart", Game)),
        });
        var driver = _h.Start();
        var generation = -1;
        GlyphAtlas? atlas = null;
        var handOver = Driver.AddMainControl;
        // The hook is wrapped, not replaced: it records the state first and then calls the earlier
        // handler, without which the game would not start.
        Driver.AddMainControl = go =>
        {
            var first = driver.View!.GameObject.GetComponentsInChildren<Text>(true).First(t => t.Font is not null);
            atlas = GlyphAtlas.For(first.Font);
            generation = atlas!.Generation;
            handOver!(go);
        };
        var phase = _h.RunToEnd();
        Assert.True(phase == StartupPhase.LuaRunning, phase + ": " + string.Join(" | ", _h.Errors) + " / " + driver.LastLoadInfo);
        _h.RunUntil(() => GameObject.Find("Fill5") is not null, "the game's first screen");
        for (var i = 0; i < 3; i++) _h.World.Step(0.05f);

        Assert.NotNull(atlas);
        // Guards the test itself: with an unchanged generation, the comparison below would pass
        // without proving anything.
        Assert.NotEqual(generation, atlas!.Generation);
        var texts = driver.View!.GameObject.GetComponentsInChildren<Text>(false).Where(t => t.Font is not null && t.text.Length > 0).ToList();
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            Assert.Same(atlas, GlyphAtlas.For(t.Font));
            var fresh = new TextGenerator();
            fresh.Populate(t.text, t.GetGenerationSettings(t.RectTransform.Rect.Size));
            Assert.False(t.CachedTextGenerator.IsStale, t.GameObject.Name);
            // Both layouts use the same text and settings, so a difference in coordinates means
            // the mesh still points at old glyph places.
            Assert.Equal(fresh.Verts.Select(v => v.Uv0), t.Mesh.Vertices.Select(v => v.Uv0));
        }
        Assert.Empty(_h.Errors);
    }
}
