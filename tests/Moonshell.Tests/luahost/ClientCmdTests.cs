/*
 * Drives a ClientCmd component by stepping a world with a manual clock, then reads which calls
 * reached the Lua global ClientCommand. A test ticks RunNow itself or through DevConsole.Execute,
 * and the call is looked for after the next step. The constructor and Dispose both clear
 * MainLua.LuaDic and DevConsole.ClientCommand, since these are static and would otherwise carry
 * over between tests.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.luahost;

public sealed class ClientCmdTests : IDisposable
{
    private readonly World _world;

    public ClientCmdTests()
    {
        _world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        MainLua.LuaDic.Clear();
        DevConsole.ClientCommand = null;
    }

    public void Dispose()
    {
        DevConsole.ClientCommand = null;
        MainLua.LuaDic.Clear();
    }

    /// <summary>
    /// Joins the five arguments of each call into one entry, such as fly|135|83|a b|2, so one
    /// comparison covers the values, their order and the number of calls.
    /// </summary>
    private const string Receiver = """
        got = {}
        function ClientCommand(cmd, p1, p2, p3, t)
          got[#got + 1] = table.concat({ cmd, p1, p2, p3, tostring(t) }, '|')
        end
        """;

    private static string[] Got(ScriptHost s) =>
        s.Host.Env!.Texts("got");

    [Fact]
    public void A_ticked_command_is_cleaned_and_sent_to_the_scripts_once()
    {
        using var s = new ScriptHost(Receiver);
        var cmd = s.Host.GameObject.AddComponent<ClientCmd>();
        // Cmd is still unset here: the step uses up the tick but sends nothing.
        cmd.RunNow = true;
        _world.Step(0.1f);
        Assert.False(cmd.RunNow);
        Assert.Empty(Got(s));

        cmd.Cmd = "\tfly\r\n";
        cmd.Param1 = " 135\n";
        cmd.Param2 = "8\t3 ";
        cmd.Param3 = " a b ";
        cmd.Type = 2;
        cmd.RunNow = true;
        _world.Step(0.1f);
        // The second step shows that a tick is good for one call, as the list still holds a single
        // entry.
        _world.Step(0.1f);
        Assert.Equal(new[] { "fly|135|83|a b|2" }, Got(s));
        Assert.False(cmd.RunNow);
    }

    [Fact]
    public void The_developer_console_ticks_the_component_and_the_command_arrives_with_the_next_frame()
    {
        using var s = new ScriptHost(Receiver);
        var cmd = s.Host.GameObject.AddComponent<ClientCmd>();
        _world.Step(0.1f);
        Assert.Equal("client command additem", DevConsole.Execute("cmd additem 1001 5 x 3"));
        Assert.True(cmd.RunNow);
        _world.Step(0.1f);
        Assert.Equal(new[] { "additem|1001|5|x|3" }, Got(s));

        cmd.Enabled = false;
        Assert.StartsWith("no client-command component", DevConsole.Execute("cmd fly"));
    }

    [Fact]
    public void Without_a_host_or_a_receiving_global_a_command_goes_nowhere()
    {
        var cmd = new GameObject("tool").AddComponent<ClientCmd>();
        _world.Step(0.1f);
        cmd.RunNow = true;
        _world.Step(0.1f);
        Assert.False(cmd.RunNow);

        // This script defines no ClientCommand, so the command is dropped without an error in the
        // log.
        using var s = new ScriptHost("x = 1");
        cmd.RunNow = true;
        _world.Step(0.1f);
        Assert.False(cmd.RunNow);
        Assert.DoesNotContain(s.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }
}
