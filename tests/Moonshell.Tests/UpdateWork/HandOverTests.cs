/*
 * Follows a script bundle from the update server until its FirstInit has run in the Lua
 * environment, then checks what the controller took over from the static start-up tables. The
 * other test takes the failing path, where the driver halts with a message and no Lua host is
 * created.
 */
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>From a cold start to the scripts' "FirstInit" through the real controller, asset bundle manager and Lua host.</summary>
public class HandOverTests : IDisposable
{
    private readonly StartupHarness _h = new() { RealHandOver = true };

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_scripts_downloaded_at_start_up_are_the_ones_that_run()
    {
        _h.Package.WithMinimalGame("function FirstInit() started = 'package' end");
        // Package and server scripts set different values for started, so the result tells which
        // ran. GameDefineSeen is not set, so tostring yields "nil" and the expected text is
        // "server nil".
        var serverScripts = GameContent.Scripts("lua/lua_main", ("LuaStart", "function FirstInit() started = 'server ' .. tostring(GameDefineSeen) end"));
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", new Dictionary<string, byte[]> { ["Android/lua/lua_main.ab"] = serverScripts });

        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        _h.RunUntil(() => MainLua.Instance?.Env is not null, "the Lua host");
        var env = MainLua.Instance!.Env!;
        Assert.Equal("server nil", env["started"]);
        var control = MainControl.Instance!;
        Assert.True(control.ResourcesReady);
        Assert.Same(MainLua.Instance, control.Lua);
        Assert.Equal("MainController", control.GameObject.Name);
        // The controller copied the start-up results and handed the index over.
        Assert.Equal("1.0.1", Global.OutVersion);
        Assert.Equal("1.0.0", Global.PackVersion);
        Assert.Equal(_h.UpdateUrl + "1.0.1/", GameDefine.LoadRootPath);
        // After the hand-over the start-up index is emptied and the checksums are found in
        // ResourceManager. Its keys lack the platform folder: Android/lua/lua_main.ab becomes
        // lua/lua_main.ab.
        Assert.Null(FirstResource.AppFileDic);
        Assert.Empty(FirstResource.FileSizeDic);
        Assert.Equal(FileLists.Crc(serverScripts), ResourceManager.sdFileDic["lua/lua_main.ab"]);
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void A_script_bundle_the_manager_cannot_open_halts_on_the_loading_view()
    {
        // WithMinimalGame is not called here, so the package goes in without the game scripts the
        // other test adds.
        _h.Server.ServerVersion("0");
        var driver = _h.Start();
        _h.RunUntil(() => driver.Phase == StartupPhase.Halted, "the halt");
        Assert.StartsWith(FirstLang.FIRST_MSG_12, driver.LastLoadInfo);
        Assert.Contains("lua/lua_", driver.LastLoadInfo);
        Assert.Null(MainLua.Instance);
    }
}
