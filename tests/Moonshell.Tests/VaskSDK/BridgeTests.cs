using Moonshell.Engine;
using VaskSDK;
using VaskSDK.Platform;
using VaskSDK.Share;
using Facade = global::VaskSDK.VaskSDK;

namespace Moonshell.Tests.VaskSDK;

public class BridgeTests : SdkFixture
{
    private const string HolderName = "VaskBackObj:VaskSDK.VaskSDKClient";
    private const string StandInName = "test.vask.Bridge";

    /// <summary>
    /// MainThread is sampled while the callback runs, so a test can check where the answer arrived
    /// as well as what it said.
    /// </summary>
    private readonly List<(int Code, string? Msg, string? Data, bool MainThread)> _answers = new();
    private readonly List<(string Api, VaskParam Param)> _calls = new();
    /// <summary>
    /// Keyed by api name and read at call time, so a test can add a record after the bridge is
    /// installed. An api that is not listed returns null.
    /// </summary>
    private readonly Dictionary<string, string> _returns = new();
    /// <summary>
    /// The function and object names the client registered for results. It stays null until a
    /// facade call has made the client register, so Answer only works after one.
    /// </summary>
    private (string Func, string Obj)? _receiver;

    public override void Dispose()
    {
        NativeClasses.Unregister(StandInName);
        base.Dispose();
    }

    private void Back(int code, string? msg, string? data) => _answers.Add((code, msg, data, World.IsMainThread));

    /// <summary>Plays the native SDK's bridge class: records calls, answers from a table, keeps the receiver.</summary>
    private void UseStandInBridge(Func<object?[], object?>? invoke = null)
    {
        NativeClasses.Register(new NativeClass(StandInName)
            .Method("invoke", invoke ?? (args =>
            {
                // The api name comes first and the parameters second, as JSON text. Parsing the
                // text again lets Answer read the id that was put in for the callback.
                var api = (string)args[0]!;
                _calls.Add((api, new VaskParam((string)args[1]!)));
                return _returns.GetValueOrDefault(api);
            }))
            .Method("isSupport", args => (string)args[0]! != "nothing")
            .Method("setCallbackDefault", args =>
            {
                _receiver = ((string)args[0]!, (string)args[1]!);
                return true;
            }));
        // The client finds its bridge class by this setting, so the value has to equal the name
        // registered above.
        BuildSettings.Set("vasksdk.bridgeClass", StandInName);
    }

    /// <summary>
    /// The call argument is an index into _calls, and that call must have been given a callback, or
    /// it carries no id to answer to. The extra text is pasted in raw before the closing brace, so
    /// it has to bring its own leading comma: ,"_keep_":"true" follows directly after "msg":"m".
    /// </summary>
    private void Answer(int call, int code, string extra = "")
    {
        var id = _calls[call].Param.get(VaskParam.KEY_ID);
        NativeMessages.Send(_receiver!.Value.Obj, _receiver.Value.Func, $$"""{"_id_":"{{id}}","code":{{code}},"msg":"m"{{extra}}}""");
    }

    /// <summary>
    /// Looks at the root objects of both scenes, because a holder that survives scene loads need
    /// not sit in the active one and a duplicate could be in either.
    /// </summary>
    private int HolderCount() =>
        World.ActiveScene.GetRootGameObjects().Concat(World.PersistentScene.GetRootGameObjects()).Count(g => g.Name == HolderName);

    /// <summary>
    /// No client is set, so this shows the desktop default. The answer is not there when invoke
    /// returns and comes with the next frame, as one message to the holder.
    /// </summary>
    [Fact]
    public void A_desktop_run_gets_the_init_answer_through_the_message_path_on_the_main_thread()
    {
        var delivered = new List<(string Obj, string Method, string Text)>();
        void OnDelivered(string o, string m, string t) => delivered.Add((o, m, t));
        NativeMessages.Delivered += OnDelivered;
        try
        {
            Facade.invoke("setCallbackInitState", new VaskParam(), Back);
            Assert.Empty(_answers);

            new HeadlessRunner(World).Run(1);
            Assert.Equal(new[] { (1, (string?)"succ", (string?)null, true) }, _answers);
            var (obj, method, text) = Assert.Single(delivered);
            Assert.Equal((HolderName, "OnCallbackVask"), (obj, method));
            var result = new VaskResult(text);
            Assert.Equal("setCallbackInitState", result.get(VaskParam.KEY_API));
            Assert.Equal("true", result.get(VaskParam.KEY_KEEP));

            // Three more frames bring no second answer, yet one callback still waits, because the
            // result carried _keep_ with the value true.
            new HeadlessRunner(World).Run(3);
            Assert.Single(_answers);
            Assert.Equal(1, VaskSDKApi<VaskSDKClient>.Invoker.WaitingCount);
        }
        finally
        {
            // Delivered is a static event, so the handler must come off even when an assertion
            // throws, or messages of later tests would still be added to this list.
            NativeMessages.Delivered -= OnDelivered;
        }
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The login call has no callback of its own. Its result goes to the listener registered one
    /// line earlier, which is why the registration must come first.
    /// </summary>
    [Fact]
    public void A_desktop_login_answers_the_login_listener_a_frame_later()
    {
        Facade.invoke("setCallbackLoginState", null, Back);
        Facade.invoke("login", null, null);
        Assert.Empty(_answers);
        new HeadlessRunner(World).Run(1);
        var (code, msg, data, _) = Assert.Single(_answers);
        Assert.Equal((1, "succ"), (code, msg));
        Assert.Equal("u_001", new VaskParam(data).get("uid"));
        Assert.True(Facade.isSupport("pay"));
        Assert.False(Facade.isSupport("share"));
        Assert.Equal("demo", PlatformUtil.GetPlatformInfo().vaskptag);
        Assert.Equal("PC_1234888", PlatformUtil.GetDeviceInfo().deviceId);
    }

    /// <summary>
    /// The holder is made on demand: none exists at the start, isSupport alone is enough to create
    /// it, and the two calls after that must leave the count at 1.
    /// </summary>
    [Fact]
    public void The_first_facade_call_makes_the_result_holder_once_and_keeps_it_across_scenes()
    {
        Assert.Null(VaskCallbackHolder.Instance);
        Assert.True(Facade.isSupport("login"));
        Facade.isSupport("login");
        Facade.invoke("checkUpdate", null, Back);
        Assert.Equal(1, HolderCount());
        var holder = VaskCallbackHolder.Instance!;
        Assert.Equal(HolderName, holder.GameObject.Name);
        Assert.True(holder.GameObject.SurvivesSceneLoad);
    }

    /// <summary>
    /// The order matters: the three calls that must not create the holder run first, since nothing
    /// could be told from them once TLog has made it.
    /// </summary>
    [Fact]
    public void Event_logs_and_platform_reads_do_not_make_the_holder_but_tracking_logs_do()
    {
        FLog.logloadStartBeforeLogin();
        PlatformUtil.GetPlatformInfo();
        VaskUtil.Toast("hi");
        Assert.Null(VaskCallbackHolder.Instance);
        TLog.SendLog(3);
        Assert.NotNull(VaskCallbackHolder.Instance);
    }

    /// <summary>
    /// Four calls run against the missing class but only one error is expected, so the lookup
    /// failure is reported once and not per call. The callback given to login is never run, even
    /// after two frames.
    /// </summary>
    [Fact]
    public void A_missing_bridge_class_gives_none_and_false_with_only_the_construction_message()
    {
        BuildSettings.Set("vasksdk.bridgeClass", "com.example.NoSuchBridge");
        Assert.Null(Facade.invoke("getPlatformInfo", null, null));
        Assert.Null(Facade.invoke("login", new VaskParam(), Back));
        Assert.False(Facade.isSupport("login"));
        Assert.Null(PlatformUtil.GetPlatformInfo().vaskpid);
        new HeadlessRunner(World).Run(2);
        Assert.Empty(_answers);
        Assert.Equal(new[] { "vasksdk-qor: QOR加载瓦斯克Android报错，找不到类 com.example.NoSuchBridge\nclass com.example.NoSuchBridge not found" }, Errors);
    }

    /// <summary>
    /// The bridge fails in two ways: invoke and isSupport throw, while setCallbackDefault returns a
    /// string where a flag is expected.
    /// </summary>
    [Fact]
    public void A_throwing_bridge_is_logged_and_gives_none_or_false()
    {
        NativeClasses.Register(new NativeClass(StandInName)
            .Method("invoke", _ => throw new InvalidOperationException("sdk down"))
            .Method("isSupport", _ => throw new InvalidOperationException("sdk down"))
            .Method("setCallbackDefault", _ => "not a flag"));
        BuildSettings.Set("vasksdk.bridgeClass", StandInName);

        Assert.Null(Facade.invoke("pay", null, Back));
        Assert.False(Facade.isSupport("pay"));
        // Only the first line of the setCallbackDefault error is compared, because the detail
        // after it is not text the test chose. The other two carry the exception's own message and
        // are compared whole.
        Assert.Equal(new[]
        {
            "vasksdk-qor: QOR调用瓦斯克 setCallbackDefault 报错:",
            "vasksdk-qor: QOR调用瓦斯克 invoke(pay,...) 报错:\nsdk down",
            "vasksdk-qor: QOR调用瓦斯克 isSupport(pay) 报错:\nsdk down",
        }, Errors.Select(e => e.StartsWith("vasksdk-qor: QOR调用瓦斯克 setCallbackDefault", StringComparison.Ordinal) ? e.Split('\n')[0] : e));
    }

    [Fact]
    public void Results_sent_from_another_thread_reach_their_callbacks_in_any_order_and_bad_ones_are_dropped()
    {
        UseStandInBridge();
        var got = new List<string>();
        Facade.invoke("a", null, (c, _, _) => got.Add("a" + c));
        Facade.invoke("b", null, (c, _, _) => got.Add("b" + c));
        // Messages reach the method by its name as a string, so nameof makes this check follow a
        // rename of the method.
        Assert.Equal((nameof(VaskCallbackHolder.OnCallbackVask), HolderName), _receiver);

        var sender = new Thread(() =>
        {
            Answer(1, 2);
            // The first text has an id nobody waits for, the second is cut off and the third is
            // empty. They sit between two good results to show that a bad one does not stop those
            // behind it.
            NativeMessages.Send(HolderName, "OnCallbackVask", """{"_id_":"0_1000000","code":9}""");
            NativeMessages.Send(HolderName, "OnCallbackVask", """{"_id_":"x","code":""");
            NativeMessages.Send(HolderName, "OnCallbackVask", "");
            Answer(0, 1);
            // Repeats the result for the first call. Its callback was removed when the earlier
            // result arrived, so a1 is expected once.
            Answer(0, 1);
        });
        sender.Start();
        // Once the thread has ended, all messages are sent. The list being empty at that point
        // shows that callbacks wait for a frame and do not run on the sending thread.
        sender.Join();
        Assert.Empty(got);
        new HeadlessRunner(World).Run(1);
        Assert.Equal(new[] { "b2", "a1" }, got);
        Assert.Contains(Texts, t => t.StartsWith("VaskJson parse error", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// No frame is run before the check: with the editor client the answer is already there when
    /// invoke returns.
    /// </summary>
    [Fact]
    public void The_editor_client_is_chosen_by_a_setting_and_answers_in_the_same_call()
    {
        BuildSettings.Set("vasksdk.client", "editor");
        Facade.invoke("setCallbackInitState", null, Back);
        Assert.Equal(new[] { (1, (string?)"succ", (string?)null, true) }, _answers);
        Assert.NotNull(VaskCallbackHolder.Instance);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each row holds a label, the call, the api name and the exact JSON text, so the order of the
    /// keys is part of the check. Some values are not passed by the caller: logCreateRole adds
    /// roleLevel "0", and SetDebug writes the flag as "True" or "False" with a capital.
    /// </summary>
    public static TheoryData<string, Action, string, string> SentLogs => new()
    {
        { "login finish", () => FLog.logLoginFinish("u1"), "logLoginFinish", """{"uid":"u1"}""" },
        { "select server", () => FLog.logSelectServer("5", "ann", "s1"), "logSelectServer", """{"roleLevel":"5","name":"ann","serverId":"s1"}""" },
        { "create role", () => FLog.logCreateRole("r", "n", "s", "sn"), "logCreateRole",
            """{"roleId":"r","roleName":"n","roleLevel":"0","serverId":"s","serverName":"sn"}""" },
        { "enter game", () => FLog.logEnterGame("r", "n", "7", "s", "sn"), "logEnterGame",
            """{"roleId":"r","roleName":"n","roleLevel":"7","serverId":"s","serverName":"sn"}""" },
        { "role level", () => FLog.logRoleLevel("8", "s"), "logRoleLevel", """{"roleLevel":"8","serverId":"s"}""" },
        { "load start", FLog.logloadStartBeforeLogin, "hw_api_logloadStartBeforeLogin", "{}" },
        { "load finish", FLog.logloadFinishBeforeLogin, "hw_api_logloadFinishBeforeLogin", "{}" },
        { "event", () => FLog.logEventLog("boss"), "hw_api_logEventLog", """{"hw_param_logEventName":"boss"}""" },
        { "tlog", () => TLog.SendLog(12), "tlog", """{"code":"12","value":""}""" },
        { "tlog debug", () => TLog.SetDebug(true), "tlogSetDebug", """{"debug":"True"}""" },
        { "tlog no debug", () => TLog.SetDebug(false), "tlogSetDebug", """{"debug":"False"}""" },
        { "toast", () => VaskUtil.Toast("你好"), "toast", """{"content":"你好"}""" },
        { "account", () => SpecialApiKelvojm.ShowAccountSetting(null), "KelvoSenselessAccountSetFunc", "{}" },
        { "bind info", () => SpecialApiKelvojm.GetBindInfo(null), "KelvoSenselessGetBindInfo", "{}" },
        { "web user", () => SpecialApiKelvojm.ShowWebUser(null), "KelvoAssiSupportFunc", """{"Kelvo_api_assi_funcs":"3001"}""" },
        { "society", () => SpecialApiKelvojm.ShowSociety(null), "KelvoAssiSupportFunc", """{"Kelvo_api_assi_funcs":"5001"}""" },
    };

    /// <summary>
    /// A waiting count of 0 shows that no callback was stored. That is also why the expected JSON
    /// has no id in it, even for wrappers that were handed a null callback.
    /// </summary>
    [Theory]
    [MemberData(nameof(SentLogs))]
    public void Wrappers_send_their_api_and_parameters_without_waiting(string what, Action send, string api, string json)
    {
        UseStandInBridge();
        send();
        var (sentApi, param) = Assert.Single(_calls);
        Assert.Equal(api, sentApi);
        Assert.Equal(json, param.toJson());
        Assert.Equal(0, VaskSDKApi<VaskSDKClient>.Invoker.WaitingCount);
        // The label is used nowhere else, and xUnit's analyzer flags theory parameters that a test
        // does not use.
        Assert.NotNull(what);
    }

    [Fact]
    public void Special_api_callbacks_get_the_channel_codes()
    {
        UseStandInBridge();
        var codes = new List<int>();
        SpecialApiKelvojm.ShowWebGift((c, msg, data) => codes.Add(c));
        Assert.Equal("3006", _calls[0].Param.get(SpecialApiKelvojm.KEY_ASSI_FUNCS));
        // The codes sent as 1, -2, -1 and 3 reach the ShowWebGift callback as 0, 2, 1 and 3. The
        // first three results carry _keep_ so that the callback is still waiting for the next one;
        // the fourth lets it go.
        Answer(0, 1, ""","_keep_":"true" """);
        Answer(0, -2, ""","_keep_":"true" """);
        Answer(0, -1, ""","_keep_":"true" """);
        Answer(0, 3);
        // Adding 100 marks answers from this callback: the sent 2 arrives unchanged and is stored
        // as 102.
        SpecialApiKelvojm.IsSupportPay((c, _, _) => codes.Add(100 + c));
        Answer(1, 2);
        new HeadlessRunner(World).Run(1);
        Assert.Equal(new[] { 0, 2, 1, 3, 102 }, codes);
        // An id that is not in the table gives a fixed placeholder name, not null or an exception.
        Assert.Equal("新东西?", AssiFunc.getNameById(9999));
        Assert.Equal("礼包", AssiFunc.getNameById(AssiFunc.WEB_GIFT));
    }

    [Fact]
    public void The_raw_channel_is_read_from_the_platform_record_until_known()
    {
        UseStandInBridge();
        Assert.False(SpecialApiKelvojm.IsKelvojm());
        // The check before this found no record and gave false, but that result is not remembered,
        // so the next check asks again and finds 274. From then on the value is kept, which leaves
        // two platform reads in total for four checks.
        _returns["getPlatformInfo"] = """{"vaskpid":"9","vaskpidraw":"274"}""";
        Assert.True(SpecialApiKelvojm.IsKelvojm());
        Assert.True(SpecialApiUtil.IsVaskPidRaw("274"));
        Assert.False(SpecialApiUtil.IsVaskPidRaw("27"));
        Assert.Equal(2, _calls.Count(c => c.Api == "getPlatformInfo"));
    }

    /// <summary>
    /// The text stops inside a value. The caller still gets a record, with null in the field, and
    /// the failure shows up only as a logged message.
    /// </summary>
    [Fact]
    public void A_platform_record_from_malformed_text_stays_empty()
    {
        UseStandInBridge();
        _returns["getPlatformInfo"] = """{"vaskpid":""";
        var info = PlatformUtil.GetPlatformInfo();
        Assert.Null(info.vaskpid);
        Assert.Contains(Texts, t => t.StartsWith("VaskJson parse error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Texts are compared whole, so key order counts: for an image with text, desc comes before
    /// imagePath although the image is the first argument. That last case also goes through JSON
    /// and back to show nothing is lost.
    /// </summary>
    [Fact]
    public void Share_requests_carry_their_kind()
    {
        Assert.Equal("""{"shareType":"text","desc":"hi"}""", ShareFactory.createText("hi").toJson());
        Assert.Equal("""{"shareType":"link","title":"t","desc":"d","link":"l","thumbPath":"p"}""", ShareFactory.createLink("t", "d", "l", "p").toJson());
        Assert.Equal("""{"shareType":"image","imagePath":"i"}""", ShareFactory.createImage("i").toJson());
        var item = new ShareItem(ShareFactory.createImageWithText("i", "x").toJson());
        Assert.Equal("""{"shareType":"imageWithText","desc":"x","imagePath":"i"}""", item.toJson());
    }
}
