/*
 * Checks that a test run keeps to its own folder by comparing the paths TestRun reports with what
 * the platform hands out: the default data path, the temp path, a temp folder really created, and
 * the environment a child process would inherit. No process is started; the tests only read state
 * that has to be set up before they run.
 */
using System.Diagnostics;

namespace Moonshell.Testing;

/// <summary>Every test project carries these: its run must keep away from the user's data folder.</summary>
public class TestRunTests
{
    private static string UserDataFolder => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "moonshell");

    [Fact]
    public void The_engines_default_data_folder_is_inside_this_runs_folder()
    {
        Assert.False(TestRun.DefaultEscaped, $"the default data folder was {TestRun.DefaultDataPath}, outside {TestRun.Root}");
        Assert.Equal(Path.Combine(TestRun.Root, "data", "moonshell"), TestRun.DefaultDataPath);
        Assert.False(TestRun.IsInside(TestRun.DefaultDataPath, UserDataFolder));
        Assert.True(Directory.Exists(TestRun.Root));
        Assert.True(TestRun.IsInside(TestRun.Root, TestRun.OuterTemp));
    }

    [Fact]
    public void Temp_files_and_child_processes_stay_in_this_runs_folder()
    {
        Assert.True(TestRun.IsInside(Path.GetTempPath(), TestRun.Root), Path.GetTempPath());
        var made = Directory.CreateTempSubdirectory("probe-").FullName;
        try
        {
            Assert.True(TestRun.IsInside(made, TestRun.Root), made);
        }
        finally
        {
            // The delete is not recursive, which is enough because nothing was put into the probe
            // folder.
            Directory.Delete(made);
        }
        // A started process gets its environment from here.
        var info = new ProcessStartInfo("dotnet");
        Assert.Equal(Path.Combine(TestRun.Root, "data"), info.Environment["XDG_DATA_HOME"]);
        Assert.Equal(Path.Combine(TestRun.Root, "tmp"), info.Environment["TMPDIR"]);
    }
}
