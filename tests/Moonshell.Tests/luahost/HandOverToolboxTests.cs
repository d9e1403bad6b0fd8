/*
 * Runs a whole start-up through StartupHarness with the real hand-over, then checks what
 * CommonUtil and the controller hold afterwards. Each test prepares the package and the server
 * version, starts, runs to the LuaRunning phase and then waits until MainLua has an environment.
 * CommonUtil keeps static state, so it is reset both before and after each test.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Tests.resources;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.luahost;

/// <summary>What the controller sets up from the toolbox when the start-up hands over.</summary>
public sealed class HandOverToolboxTests : IDisposable
{
    private readonly StartupHarness _h = new() { RealHandOver = true };

    public HandOverToolboxTests() => CommonUtil.ResetForNewRun();

    public void Dispose()
    {
        CommonUtil.ResetForNewRun();
        _h.Dispose();
    }

    [Fact]
    public void The_controller_registers_the_start_font_sets_it_as_the_game_font_and_adds_the_client_command()
    {
        _h.Package.WithMinimalGame();
        _h.Server.ServerVersion("0");
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        // Reaching LuaRunning is not taken as proof that the host exists, so the test also waits
        // for its environment before using it.
        _h.RunUntil(() => MainLua.Instance?.Env is not null, "the Lua host");

        var font = Assert.IsType<Font>(CommonUtil.GameFont);
        Assert.Equal("gamefont", font.Name);
        // A name that was not registered falls back to the game font, and the same instance comes
        // back.
        Assert.Same(font, CommonUtil.GetFont("anything"));
        Assert.NotNull(MainControl.Instance!.GameObject.GetComponent<ClientCmd>());
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void A_script_loading_the_font_template_after_the_start_up_gets_the_template_though_the_set_up_closed_its_bundle()
    {
        _h.Package.WithMinimalGame().File("Android/prefab/ui/common/fontprefab.ab", UiBundles.FontTemplateBundle("title"));
        _h.Server.ServerVersion("0");
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        _h.RunUntil(() => MainLua.Instance?.Env is not null, "the Lua host");
        // The set-up took the template's fonts and closed the bundle, leaving it in the cache.
        var title = CommonUtil.GetFont("title")!;
        Assert.Equal("title", title.Name);
        // Fetched before the script loads anything, so that this closed bundle can be compared
        // with the one the script gets.
        var stale = ResourceManager.Instance!.LoadExistsAsset(CommonUtil.FontPrefabPath, typeof(AssetBundle), false);
        Assert.True(Assert.IsType<AssetBundle>(stale).IsUnloaded);

        var env = MainLua.Instance!.Env!;
        // Both loads name the same path. Without a third argument the callback receives the
        // template object, with 1 it receives the bundle itself.
        env.DoString("""
            LuaCallShellUtil.LoadAsset('Prefab/UI/Common/FontPrefab', function(obj, path) template = obj end)
            LuaCallShellUtil.LoadAsset('Prefab/UI/Common/FontPrefab', function(obj, path) bundle = obj end, 1)
            """, "test");
        // The callbacks fill the two globals, so both must be set before either is read.
        _h.RunUntil(() => env["template"] is not null && env["bundle"] is not null, "the script's loads");
        var template = Assert.IsType<GameObject>(env["template"]);
        Assert.Equal("FontPrefab", template.Name);
        Assert.Contains(template.GetComponent<FontPrefabs>()!.fonts, f => f?.Name == "title");
        var reopened = Assert.IsType<AssetBundle>(env["bundle"]);
        Assert.False(reopened.IsUnloaded);
        Assert.NotSame(stale, reopened);
        // What the set-up took out of the closed bundle stays usable, and nothing was logged as failed.
        Assert.False(title.IsDestroyed);
        Assert.DoesNotContain(_h.Texts, t => t.Contains("is unloaded", StringComparison.Ordinal));
        Assert.Empty(_h.Errors);
    }
}
