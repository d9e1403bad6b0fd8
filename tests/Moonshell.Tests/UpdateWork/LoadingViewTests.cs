/*
 * Drives the loading view through real start-up runs and reads its parts by their path in the
 * bundle. Tests of the view alone use HaltedView, where a missing server version stops the
 * start-up and leaves the view on screen to be called directly. The other tests let the start-up
 * finish, to see when it shows the texts and what the clear button does to the writable folder.
 * Frames advance only through the harness's run methods, so effects that need a frame are checked
 * after one of them.
 */
using Moonshell.DevServer.Update;
using Moonshell.Engine.UI;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>The loading view as the start-up driver builds it from the package's start bundle.</summary>
public class LoadingViewTests : IDisposable
{
    private readonly StartupHarness _h = new();

    public void Dispose() => _h.Dispose();

    private string TextOf(string path) => _h.ViewPart(path).GetComponent<Text>()!.text;

    /// <summary>A start-up that halts at once (no server version): the view stays up for the test.</summary>
    private LoadingView HaltedView()
    {
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        return driver.View!;
    }

    [Fact]
    public void The_view_shows_both_versions_the_message_the_background_and_the_progress()
    {
        // The writable folder is given a newer version than the package, 1.0.7 against 1.0.0, so a
        // mix-up of the two labels would show.
        _h.PrepareOut("1.0.0", "1.0.7", "1");
        var view = HaltedView();
        Assert.Equal("包版本：1.0.0", TextOf("GameObject/Text_packversioncr"));
        Assert.Equal("资源版本：1.0.7", TextOf("GameObject/Text_outversioncr"));
        // The message comes from the halt itself: no server version was published, so the version
        // step failed.
        Assert.Equal(FirstLang.FIRST_MSG_4, TextOf("GameObject/Text_loadingcr"));
        Assert.False(_h.ViewPart("GameObject/Text_clearcr").ActiveSelf);
        Assert.True(_h.ViewPart("GameObject/btn_clearcr").ActiveSelf);
        Assert.Same(FirstUtil.BgLoading, _h.ViewPart("go_bottomcr/RawI_topcr").GetComponent<RawImage>()!.Texture);
        view.SetLoadPerCent(55);
        // Percent becomes a fraction, 55 giving 0.55, compared to 4 decimals because of float
        // rounding.
        Assert.Equal(0.55f, _h.ViewPart("go_bottomcr/Slider_updatecr").GetComponent<Slider>()!.Value, 4);
        view.SetOutVersion("2.0");
        Assert.Equal("资源版本：2.0", TextOf("GameObject/Text_outversioncr"));
        view.SetVisibleLoadInfo(false);
        Assert.All(new[] { "GameObject/Text_loadingcr", "GameObject/btn_clearcr", "GameObject/Text_packversioncr", "GameObject/Text_outversioncr", "go_bottomcr/Slider_updatecr" },
            p => Assert.False(_h.ViewPart(p).ActiveSelf));
        // Called while the parts are hidden, so this shows that ShowLoading brings the slider back
        // by itself.
        view.ShowLoading();
        Assert.True(_h.ViewPart("go_bottomcr/Slider_updatecr").ActiveSelf);
        Assert.True(_h.ViewPart("GameObject/Text_loading1cr").ActiveSelf);
    }

    [Fact]
    public void The_size_alert_shows_one_decimal_and_only_the_latest_actions_run()
    {
        var view = HaltedView();
        var calls = new List<string>();
        view.ShowAlert(12.34, () => calls.Add("first confirm"), () => calls.Add("first cancel"));
        Assert.Equal("资源大小：12.3MB", TextOf("go_alertcr/text_allsizecr"));
        // The second call comes while the first alert is unanswered and must replace both of its
        // actions. If handlers were added up instead, the clicks below would also record the
        // "first" entries.
        view.ShowAlert(2.0, () => calls.Add("confirm"), () => calls.Add("cancel"));
        Assert.Equal("资源大小：2.0MB", TextOf("go_alertcr/text_allsizecr"));
        StartupHarness.Click(_h.ViewPart("go_alertcr/btn_cancelcr"));
        StartupHarness.Click(_h.ViewPart("go_alertcr/btn_confirmcr"));
        // The order matches the clicks, and each action ran exactly once.
        Assert.Equal(new[] { "cancel", "confirm" }, calls);
        Assert.False(_h.ViewPart("go_alertcr").ActiveSelf);
        Assert.Equal("点击了更新", TextOf("go_alertcr/text_allsizecr"));
    }

    [Fact]
    public void With_a_mix_code_the_texts_stay_hidden_until_the_version_check_shows_them()
    {
        _h.Package.Define("mixCodePre", "m1");
        // Version "0" gives the client nothing to download, so the run reaches the scripts without
        // an update.
        _h.Server.ServerVersion("0");
        // The check list is asked for while the view loads, and the version check shows the texts in
        // the frame it has the list: held until the hidden texts were seen, or a quick answer (a warm
        // connection) leaves no frame with the view and the texts still hidden.
        var seen = new TaskCompletionSource();
        _h.Updates.Inject("check.txt", new UpdateFault { Stall = TimeSpan.FromMinutes(2), StallBeforeHeaders = true, StallReleasedBy = seen.Task });
        var driver = _h.Start();
        _h.RunUntil(() => driver.View is not null, "the view");
        Assert.False(_h.ViewPart("GameObject/Text_loadingcr").ActiveSelf);
        // Releases the held request only now, after the hidden state has been asserted; releasing
        // it earlier would bring back the race.
        seen.SetResult();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.True(_h.ViewPart("GameObject/Text_loadingcr").ActiveSelf);
        // No check list came: the slider stays hidden.
        Assert.False(_h.ViewPart("go_bottomcr/Slider_updatecr").ActiveSelf);
    }

    [Fact]
    public void The_clear_button_asks_once_and_confirm_deletes_the_writable_folder_and_exits()
    {
        var files = StartupPhaseTests.Files("1.0.1", 2);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        var driver = _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.True(_h.OutExists("Android/ui/panel0.ab"));

        var button = _h.ViewPart("GameObject/btn_clearcr");
        // Both clicks land before another frame runs, so the second arrives while the first box is
        // not yet up.
        StartupHarness.Click(button);
        StartupHarness.Click(button);
        _h.RunUntil(() => driver.View!.ClearAlertBox is not null, "the clear box");
        // Waiting a little longer gives a wrongly opened second box time to appear before the
        // count.
        _h.RunFor(0.2);
        var boxes = driver.View!.Transform.Children.Count(c => c.GameObject.Name == "FirstAlertBox");
        Assert.Equal(1, boxes);

        StartupHarness.Click(driver.View.ClearAlertBox!.Transform.Find("btn_leftcr")!.GameObject);
        // The property is cleared at once by the click, while the box object is looked for only
        // after more frames have run, below.
        Assert.Null(driver.View.ClearAlertBox);
        _h.RunFor(0.1);
        Assert.Null(driver.View.Transform.Find("FirstAlertBox"));
        // The left button only closes the box; the writable folder must still be there.
        Assert.True(Directory.Exists(_h.OutDir));

        // Asking again after a cancel must work, so the guard against a second box has to be
        // lifted when the first one closes.
        StartupHarness.Click(button);
        _h.RunUntil(() => driver.View!.ClearAlertBox is not null, "the clear box again");
        StartupHarness.Click(driver.View.ClearAlertBox!.Transform.Find("btn_rightcr")!.GameObject);
        // The folder is checked only after the quit, when the deletion must already be complete.
        _h.RunUntil(() => _h.Quit, "the exit");
        Assert.False(Directory.Exists(_h.OutDir));

        // The next start is a fresh install again.
        _h.Restart();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.True(_h.Logged("create out dir 1.0.0"));
    }
}
