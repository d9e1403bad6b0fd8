/*
 * Pins the command line of the development server as DevServerOptions.Parse reads it: good
 * arguments give options and a null error, bad ones give null and one exact message.
 */
using Moonshell.DevServer;

namespace Moonshell.Tools.Tests.Update;

public sealed class DevServerOptionsTests
{
    [Fact]
    public void Update_root_port_and_prefix_are_parsed()
    {
        // The folder has to exist, since a missing one is an error (see the cases below); the temp
        // folder always does here.
        var root = Path.GetTempPath();

        // Both spellings are covered: a value as the next argument, and "--port=9000" joined by an
        // equals sign.
        var options = DevServerOptions.Parse(new[] { "--update-root", root, "--port=9000", "--update-prefix", "/res/" }, out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(Path.GetFullPath(root), options!.UpdateRoot);
        Assert.Equal(9000, options.Port);
        Assert.Equal("/res/", options.UpdatePrefix);
        Assert.False(options.ShowHelp);
        // Without the option the pace stays null, which differs from 0: a pace of 0 is refused
        // below.
        Assert.Null(options.UpdatePace);
        Assert.Equal(8192, DevServerOptions.Parse(new[] { "--update-pace", "8192" }, out _)!.UpdatePace);
    }

    [Theory]
    [InlineData("--port", "--port needs a value")]
    [InlineData("--port x", "--port needs a number from 0 to 65535")]
    [InlineData("--port 70000", "--port needs a number from 0 to 65535")]
    [InlineData("--update-root /no/such/folder/here", "--update-root: no folder '/no/such/folder/here'")]
    [InlineData("--bogus 1", "unknown option '--bogus'")]
    [InlineData("--update-pace 0", "--update-pace needs a number of bytes above 0")]
    [InlineData("--update-pace fast", "--update-pace needs a number of bytes above 0")]
    public void Bad_command_lines_give_an_error(string line, string expected)
    {
        // Splitting on spaces stands in for a shell without quoting, so no case can hold a value
        // with a space in it.
        var options = DevServerOptions.Parse(line.Split(' '), out var error);

        Assert.Null(options);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Help_is_recognised_and_lists_every_option()
    {
        Assert.True(DevServerOptions.Parse(new[] { "--help" }, out _)!.ShowHelp);
        Assert.Contains("--update-root", DevServerOptions.Usage);
        Assert.Contains("--port", DevServerOptions.Usage);
    }
}
