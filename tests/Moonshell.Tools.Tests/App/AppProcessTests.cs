/*
 * Starts the client and the development launcher as real processes and checks their exit codes and
 * printed text. Both helpers go through DotnetProcess.Run, which needs the programs built
 * beforehand and returns standard output and standard error joined, so a match may come from
 * either stream. The tests pin down a boundary: the launcher accepts the client's options plus its
 * own, while the client must refuse the launcher's.
 */
namespace Moonshell.Tools.Tests.App;

[Moonshell.Testing.ParallelSafe]
public class AppProcessTests
{
    private static (int Code, string Output) RunApp(params string[] args) => DotnetProcess.Run(RepoPaths.AppDll, args, "the app did not exit");

    private static (int Code, string Output) RunDevRun(params string[] args) => DotnetProcess.Run(RepoPaths.DevRunDll, args, "the app did not exit");

    [Fact]
    public void Headless_run_steps_the_frames_asked_for_and_exits_cleanly()
    {
        // A data folder of its own keeps the run apart from other runs and from earlier data.
        var data = Directory.CreateTempSubdirectory("moonshell-app-").FullName;
        try
        {
            var (code, output) = RunApp("--headless", "--frames", "300", "--data-dir", data);
            // Passing the output as the message shows what the program printed when the code is
            // wrong.
            Assert.True(code == 0, output);
            Assert.Contains("300 frames", output);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--network", "satellite")]
    [InlineData("--bogus")]
    public void Bad_command_lines_are_refused_with_the_usage(params string[] args)
    {
        var (code, output) = RunApp(args);
        // Exit code 2 stands for a refused command line, here and in the tests below.
        Assert.Equal(2, code);
        Assert.Contains("--headless", output);
    }

    [Theory]
    [InlineData("--no-dev-servers")]
    [InlineData("--dev-port", "18080")]
    [InlineData("--game-port", "0")]
    [InlineData("--demo-root", ".")]
    [InlineData("--update-root", ".")]
    public void The_released_client_knows_no_option_of_the_development_run(params string[] args)
    {
        var (code, output) = RunApp(args);
        Assert.Equal(2, code);
        // The option itself is reported, not its value: "--dev-port 18080" must give "unknown
        // option --dev-port".
        Assert.Contains("unknown option " + args[0], output);
    }

    /// <summary>
    /// 65536 is one above the highest port number, and the lone "--dev-port" lacks its value.
    /// </summary>
    [Theory]
    [InlineData("--dev-port", "0")]
    [InlineData("--game-port", "65536")]
    [InlineData("--dev-port")]
    [InlineData("--frames", "many")]
    public void The_development_launcher_refuses_bad_values_with_both_usages(params string[] args)
    {
        var (code, output) = RunDevRun(args);
        Assert.Equal(2, code);
        Assert.Contains("--headless", output);
        Assert.Contains("--no-dev-servers", output);
    }

    [Fact]
    public void Each_executable_lists_its_own_options_in_its_help()
    {
        var (code, client) = RunApp("--help");
        Assert.True(code == 0, client);
        var development = new[] { "--no-dev-servers", "--update-root", "--dev-port", "--game-port", "--demo-root" };
        var shared = new[] { "--headless", "--frames", "--package", "--scene", "--game-server", "--player", "--until-started" };
        foreach (var option in shared) Assert.Contains(option, client);
        // A development option added to the launcher belongs in this list too, or its leaking into
        // the client's help goes unnoticed.
        foreach (var option in development) Assert.DoesNotContain(option, client);

        var (devCode, dev) = RunDevRun("--help");
        Assert.True(devCode == 0, dev);
        foreach (var option in shared.Concat(development)) Assert.Contains(option, dev);
    }
}
