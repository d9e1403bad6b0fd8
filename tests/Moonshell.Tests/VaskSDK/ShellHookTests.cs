/*
 * Checks the SDK hooks of the shell: the device data given to the reporter, and an exit that waits
 * for the SDK's release. Each exit test counts callback runs in _exits and moves time by hand with
 * Step, so both a missing and a repeated exit show up.
 */
using Moonshell.Engine;
using VaskSDK;

namespace Moonshell.Tests.VaskSDK;

public class ShellHookTests : SdkFixture
{
    private const string StandInName = "test.vask.Silent";

    private int _exits;

    public override void Dispose()
    {
        NativeClasses.Unregister(StandInName);
        base.Dispose();
    }

    /// <summary>
    /// Clock and world advance by the same amount, which keeps time-outs and frames in agreement.
    /// </summary>
    private void Step(int frames, float dt = 0.5f)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            World.Step(dt);
        }
    }

    [Fact]
    public void The_reporter_takes_its_device_and_channel_data_from_the_sdk_records()
    {
        VaskShellHooks.Install();
        ApmReporter.SetPlatformInfo();
        Assert.Equal(("PC_1234888", "pc", "WIFI", "未知", "1"),
            (ApmReporter.did, ApmReporter.os, ApmReporter.Nm, ApmReporter.Mno, ApmReporter.channel));
    }

    [Fact]
    public void An_exit_waits_for_the_sdk_release_answer()
    {
        VaskShellHooks.Install();
        FirstUtil.ReleaseSdk!(() => _exits++);
        Assert.Equal(0, _exits);
        Step(1);
        Assert.Equal(1, _exits);
        Step(10);
        Assert.Equal(1, _exits);
    }

    [Fact]
    public void An_exit_goes_on_at_once_without_a_bridge()
    {
        BuildSettings.Set("vasksdk.bridgeClass", "com.example.Gone");
        SdkRelease.Request(() => _exits++);
        Assert.Equal(1, _exits);
    }

    [Fact]
    public void An_exit_goes_on_after_the_time_out_when_the_sdk_never_answers()
    {
        // This bridge accepts calls but sends no answer, leaving the time-out as the way out.
        NativeClasses.Register(new NativeClass(StandInName)
            .Method("invoke", _ => null)
            .Method("isSupport", _ => true)
            .Method("setCallbackDefault", _ => true));
        BuildSettings.Set("vasksdk.bridgeClass", StandInName);
        BuildSettings.Set("vasksdk.releaseTimeoutMs", 2000);
        SdkRelease.Request(() => _exits++);
        // Three steps of 0.5 s make 1.5 s, short of the 2000 ms limit; two more reach 2.5 s and
        // pass it.
        Step(3);
        Assert.Equal(0, _exits);
        Step(2);
        Assert.Equal(1, _exits);
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text == "SDK release unanswered, exiting anyway");
        Step(10);
        Assert.Equal(1, _exits);
    }
}
