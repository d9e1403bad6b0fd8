/*
 * Drives the start-up into a halt with an injected server fault or an unreachable server, then
 * reads RetryShown from the driver's view. Where a retry is offered, the test repairs the server,
 * clicks the button and runs the same driver on to LuaRunning. RetryShown has three states: true,
 * false, and null for a view that has no button.
 */
using Moonshell.DevServer.Update;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>The retry of a halted start-up: offered for failures that can pass, absent for the others and from a view without the button.</summary>
public class HaltRetryTests : IDisposable
{
    private readonly StartupHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Each row gives a label for the failure message, the faulted path, the fault and whether a
    /// retry is expected. Error statuses count as passing trouble; a file delivered with wrong
    /// bytes does not.
    /// </summary>
    public static TheoryData<string, string, UpdateFault, bool> Halts() => new()
    {
        { "a list the server failed", "1.0.1/basefilelist.txt", new UpdateFault { Status = 503 }, true },
        { "a file the server failed four times", "1.0.1/Android/ui/panel1.ab", new UpdateFault { Status = 404 }, true },
        { "a file with the wrong bytes", "1.0.1/Android/ui/panel1.ab", new UpdateFault { Corrupt = true }, false },
    };

    [Theory]
    [MemberData(nameof(Halts))]
    public void A_halt_that_can_pass_offers_a_retry_that_completes_once_the_server_is_right(string what, string path, UpdateFault fault, bool offered)
    {
        var files = StartupPhaseTests.Files("1.0.1", 3);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        _h.Updates.Inject(path, fault);
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        Assert.True(offered == (driver.View!.RetryShown == true), what + ": " + driver.LastLoadInfo);
        if (!offered) return;

        // The faults must go before the click, or the retried start-up would meet the same failure
        // and halt again.
        _h.Updates.ClearFaults();
        StartupHarness.Click(_h.ViewPart("GameObject/btn_retrycr"));
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.True(_h.Logged("start-up retried"));
        foreach (var (file, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_h.OutDir, file)));
    }

    [Fact]
    public void The_demo_view_offers_the_retry_when_its_update_server_is_not_there()
    {
        // Nothing listens on the release's port: the version check fails as a network failure does.
        using var release = new DemoRelease();
        var driver = _h.Start(release.Build.PackagePath);
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd(30));
        Assert.True(driver.View!.RetryShown == true, driver.LastLoadInfo);
    }

    [Fact]
    public void A_view_without_the_retry_button_halts_as_before()
    {
        // The bundle folder is chosen before Start, because the view is built from the package's
        // bundles during the start-up.
        _h.Package.BundleFolder = StartBundles.WithoutAlert;
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", StartupPhaseTests.Files("1.0.1", 2));
        _h.Updates.Inject("1.0.1/basefilelist.txt", new UpdateFault { Status = 503 });
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        Assert.Equal(FirstLang.FIRST_MSG_8, driver.LastLoadInfo);
        Assert.Null(driver.View!.RetryShown);
        // Running on after the halt shows that the phase stays Halted and nothing restarts by
        // itself.
        _h.RunFor(0.3);
        Assert.Equal(StartupPhase.Halted, driver.Phase);
    }
}
