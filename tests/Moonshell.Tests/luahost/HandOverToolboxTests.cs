using Moonshell.Engine.Assets;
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
        _h.RunUntil(() => MainLua.Instance?.Env is not null, "the Lua host");

        var font = Assert.IsType<Font>(CommonUtil.GameFont);
        Assert.Equal("gamefont", font.Name);
        Assert.Same(font, CommonUtil.GetFont("anything"));
        Assert.NotNull(MainControl.Instance!.GameObject.GetComponent<ClientCmd>());
        Assert.Empty(_h.Errors);
    }
}
