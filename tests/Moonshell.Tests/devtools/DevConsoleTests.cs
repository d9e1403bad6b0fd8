/*
 * Exercises the developer console from two sides: lines read on another thread and delivered to
 * named objects while the world steps, and single lines given to DevConsole.Execute, whose answer
 * text is compared. The constructor runs before each test and starts a new world, because objects
 * are looked up by name or path in the current one. It also clears the static ClientCommand, so a
 * handler set by one test does not reach the next.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.devtools;

public class DevConsoleTests
{
    private sealed class Handlers : Behaviour
    {
        /// <summary>
        /// Each handler adds its own prefix, so an assertion shows which method was called as well
        /// as with what. The console finds these methods by name, so renaming one means changing
        /// the command lines too.
        /// </summary>
        public readonly List<string> Got = new();
        public void IosBackShell(string param) => Got.Add("ios:" + param);
        public void Ping(string param) => Got.Add("ping:" + param);
    }

    public DevConsoleTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        DevConsole.ClientCommand = null;
    }

    [Fact]
    public void Console_lines_from_another_thread_reach_the_named_objects_on_the_main_thread()
    {
        var handlers = new GameObject(DevConsole.DriverObjectName).AddComponent<Handlers>();
        new GameObject("Other").AddComponent<Handlers>();
        // The first line names no object and goes to the driver object. The second names Other,
        // and all that follows the method name, spaces included, arrives as one parameter.
        var reader = DevConsole.StartReader(new StringReader("IosBackShell InitSdkVask;7\nsend Other Ping hello world\n"));
        // Joining first guarantees that both lines have been read before the world steps;
        // otherwise the steps could run before there is anything to deliver.
        reader.Join();
        World.Current.Step(0.1f);
        World.Current.Step(0.1f);
        Assert.Equal(new[] { "ios:InitSdkVask;7" }, handlers.Got);
        Assert.Equal(new[] { "ping:hello world" }, GameObject.Find("Other")!.GetComponent<Handlers>()!.Got);
    }

    [Theory]
    [InlineData("send Only", "usage: send")]
    [InlineData("frobnicate", "unknown command 'frobnicate'")]
    [InlineData("cmd", "usage: cmd")]
    [InlineData("lua x = 1", "the Lua host is not running")]
    [InlineData("ui", "usage: ui PATH")]
    [InlineData("ui Nowhere/Text", "ui Nowhere/Text: no active object")]
    public void Bad_or_unavailable_commands_answer_with_a_reason(string line, string answer)
    {
        Assert.StartsWith(answer, DevConsole.Execute(line));
    }

    [Fact]
    public void Client_commands_go_to_the_registered_handler_with_their_type()
    {
        string? got = null;
        DevConsole.ClientCommand = (c, a, b, d, t) => got = $"{c}|{a}|{b}|{d}|{t}";
        DevConsole.Execute("cmd additem 1001 5 x 2");
        Assert.Equal("additem|1001|5|x|2", got);
        // Left-out text arguments format as nothing and a left-out type is 0, hence the bare
        // separators.
        DevConsole.Execute("cmd level");
        Assert.Equal("level||||0", got);
    }

    [Fact]
    public void Ui_lines_tell_what_an_object_shows_by_path()
    {
        var view = new GameObject("View");
        var info = new GameObject("Info");
        info.Transform.SetParent(view.Transform, false);
        info.AddComponent<Moonshell.Engine.UI.Text>()!.text = "正在更新...\n0MB/0.01MB";
        var bar = new GameObject("Bar");
        bar.Transform.SetParent(view.Transform, false);
        bar.AddComponent<Moonshell.Engine.UI.Slider>()!.Value = 0.25f;

        // The line break in the text comes back as a space, which keeps the answer on one line.
        Assert.Equal("ui View/Info: text '正在更新... 0MB/0.01MB'", DevConsole.Execute("ui View/Info"));
        Assert.Equal("ui View/Bar: value 0.25", DevConsole.Execute("ui View/Bar"));
        Assert.Equal("ui View: shown", DevConsole.Execute("ui View"));
        bar.SetActive(false);
        Assert.Equal("ui View/Bar: no active object", DevConsole.Execute("ui View/Bar"));
    }

    [Fact]
    public void Quit_ends_the_loop()
    {
        DevConsole.Execute("quit");
        Assert.True(World.Current.HasQuit);
    }
}
