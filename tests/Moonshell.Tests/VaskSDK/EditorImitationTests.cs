/*
 * Runs the editor client through a VaskInvoker directly, without the facade or the engine's
 * message path. A call goes in through invoke, the client's answer comes back through the same
 * invoker, and Back has stored it in _answers by the time invoke returns, so no frame is needed.
 * Platform and device records come as the return value instead, and wrong use shows up in the
 * fixture's Errors. xUnit creates the class anew for each test, so no listener or answer carries
 * over.
 */
using System.Security.Cryptography;
using System.Text;
using VaskSDK;
using VaskSDK.Platform;

namespace Moonshell.Tests.VaskSDK;

public class EditorImitationTests : SdkFixture
{
    private readonly VaskInvoker _invoker = new(new VaskSDKClientEditor());
    private readonly List<(int Code, string? Msg, string? Data)> _answers = new();

    private void Back(int code, string? msg, string? data) => _answers.Add((code, msg, data));

    /// <summary>
    /// Takes alternating keys and values. A last key without a value is left out, and no arguments
    /// give an empty VaskParam.
    /// </summary>
    private static VaskParam Params(params string[] keysAndValues)
    {
        var p = new VaskParam();
        for (var i = 0; i + 1 < keysAndValues.Length; i += 2) p.put(keysAndValues[i], keysAndValues[i + 1]);
        return p;
    }

    /// <summary>
    /// Gives lower-case hex, the form the login token is compared in. Encoding.ASCII turns other
    /// characters into question marks, so the expected hash is only meaningful for ASCII names.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(text)));

    /// <summary>
    /// The args text is a list such as code=3,msg=force, and an empty one shows the default answer.
    /// A given code picks the outcome, and a given msg replaces the text; checkUpdate with code=4
    /// and no msg answers with the number itself as its text.
    /// </summary>
    [Theory]
    [InlineData("setCallbackInitState", "", 1, "succ")]
    [InlineData("checkUpdate", "", 1, "no update")]
    [InlineData("checkUpdate", "code=4", 4, "4")]
    [InlineData("checkUpdate", "code=-1", -1, "fail")]
    [InlineData("checkUpdate", "code=3,msg=force", 3, "force")]
    [InlineData("showExitDialog", "", 2, "显示游戏的自定义退出对话框")]
    [InlineData("showExitDialog", "code=-2", -2, "cancel")]
    [InlineData("showExitDialog", "code=1", 1, "succ")]
    [InlineData("release", "", 1, "release succ")]
    [InlineData("release", "code=-1", -1, "fail")]
    [InlineData("hasCutout", "", -1, null)]
    [InlineData("hasCutout", "code=1", 1, null)]
    public void Operations_answer_with_their_codes_and_texts(string api, string args, int code, string? msg)
    {
        var p = new VaskParam();
        // Removing empty entries matters for the rows without arguments: an empty pair has no part
        // after the equals sign, and index 1 would throw.
        foreach (var pair in args.Split(',', StringSplitOptions.RemoveEmptyEntries)) p.put(pair.Split('=')[0], pair.Split('=')[1]);
        _invoker.invoke(api, p, Back);
        Assert.Equal(new[] { (code, msg, (string?)null) }, _answers);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The count returns to 1 after checkUpdate because that callback was removed once answered,
    /// while the init listener stays.
    /// </summary>
    [Fact]
    public void The_init_listener_stays_registered()
    {
        _invoker.invoke("setCallbackInitState", null, Back);
        Assert.Equal(1, _invoker.WaitingCount);
        _invoker.invoke("checkUpdate", null, Back);
        Assert.Equal(1, _invoker.WaitingCount);
    }

    /// <summary>
    /// The four calls after the registration bring no callback, so every answer must reach the one
    /// listener, in call order. The second login passes code -2 to play a cancelled login.
    /// </summary>
    [Fact]
    public void Login_switch_and_logout_answer_the_login_listener()
    {
        _invoker.invoke("setCallbackLoginState", null, Back);
        Assert.Empty(_answers);
        _invoker.invoke("login", null, null);
        _invoker.invoke("switchUser", Params("name", "bob"), null);
        _invoker.invoke("login", Params("uid", "u_9", "name", "ann", "code", "-2"), null);
        _invoker.invoke("logout", null, null);

        Assert.Equal(new[] { 1, 3, -2, 5 }, _answers.Select(a => a.Code));
        Assert.Equal(new[] { "succ", "switch succ", "cancel", "logout succ" }, _answers.Select(a => a.Msg));
        Assert.Null(_answers[3].Data);

        // The data is JSON with a nested ext object, whose token is the MD5 of uid followed
        // directly by name: u_002 and bob give the hash of "u_002bob". The first login was given
        // no name, so the test reads the one used from the answer.
        var first = new VaskParam(_answers[0].Data);
        Assert.Equal("u_001", first.get("uid"));
        var name = first.get("name")!;
        var ext = Assert.IsType<VaskParam>(first.getObj("ext"));
        Assert.Equal("u_001", ext.get("uid"));
        Assert.Equal(Md5("u_001" + name), ext.get("token"));
        Assert.Equal("1", ext.get("vaskpid"));
        Assert.Equal(16, ext.get("vaskgid")!.Length);
        Assert.True(ext.get("vaskgid")!.All(char.IsAsciiDigit));

        var switched = (VaskParam)new VaskParam(_answers[1].Data).getObj("ext")!;
        Assert.Equal("u_002", switched.get("uid"));
        Assert.Equal(Md5("u_002bob"), switched.get("token"));
        var third = (VaskParam)new VaskParam(_answers[2].Data).getObj("ext")!;
        Assert.Equal(Md5("u_9ann"), third.get("token"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Platform_and_device_records_come_back_at_once()
    {
        var platform = new PlatformInfo(_invoker.invoke("getPlatformInfo", null, null));
        Assert.Equal(("1", "1", "demo", "demo", "Kelvo_demo", "270"),
            (platform.vaskpid, platform.vaskpidraw, platform.vaskptag, platform.vaskptagraw, platform.channelVask, platform.channelSY));
        var device = new DeviceInfo(_invoker.invoke("getDeviceInfo", null, null));
        Assert.Equal(("PC_1234888", "pc", "3.0.0.0", "1.0", "WIFI", "未知", "未知"),
            (device.deviceId, device.deviceType, device.sdkVersion, device.osVersion, device.networkName, device.operatorName, device.packageName));
        Assert.False(string.IsNullOrEmpty(device.deviceName));
    }

    /// <summary>
    /// Each row gives some parameters and names the one expected in the error. The logSelectServer
    /// row lacks name as well, but only serverId may be reported. The logCreateRole row lacks
    /// roleLevel, which that api does not ask for, as the quiet test further down confirms.
    /// </summary>
    public static TheoryData<string, string[], string> MissingParameters => new()
    {
        { "logLoginFinish", new string[0], "uid" },
        { "logSelectServer", new[] { "roleLevel", "1" }, "serverId" },
        { "logCreateRole", new[] { "roleId", "r", "serverId", "s", "serverName", "n" }, "roleName" },
        { "logRoleLevel", new[] { "roleLevel", "3" }, "serverId" },
        { "logEnterGame", new[] { "roleId", "r", "roleName", "n", "serverId", "s", "serverName", "n" }, "roleLevel" },
        { "pay", new[] { "price", "6", "productId", "p", "productName", "n", "productCount", "1", "rate", "10", "uid", "u", "serverId", "s", "roleId", "r" }, "roleName" },
    };

    /// <summary>
    /// Comparing the whole error list means one message per call, and the callback is passed only
    /// to show that it is not run.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingParameters))]
    public void Event_logs_and_payment_name_the_missing_parameter_and_never_answer(string api, string[] given, string missing)
    {
        _invoker.invoke(api, Params(given), Back);
        Assert.Equal(new[] { "调用错误！接口 " + api + " 的参数 " + missing + " 为空，请传正式值！" }, Errors);
        Assert.Empty(_answers);
    }

    [Fact]
    public void Complete_event_log_parameters_pass_quietly()
    {
        _invoker.invoke("logCreateRole", Params("roleId", "r", "roleName", "n", "serverId", "s", "serverName", "x"), Back);
        Assert.Empty(Errors);
        Assert.Empty(_answers);
    }

    /// <summary>
    /// The calls go wrong in three ways: the key is absent, the value is not JSON, and the JSON has
    /// a text as its code and no content. The fourth is well formed and adds nothing, which leaves
    /// three errors in call order.
    /// </summary>
    [Fact]
    public void Oauth_data_is_checked_as_it_came_from_the_server()
    {
        _invoker.invoke("setOauthData", Params("x", "1"), null);
        _invoker.invoke("setOauthData", Params("oauthData", "uid=1&code=1"), null);
        _invoker.invoke("setOauthData", Params("oauthData", """{"code":"ok"}"""), null);
        _invoker.invoke("setOauthData", Params("oauthData", """{"code":1,"content":{"uid":"u"}}"""), null);
        var errors = Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.Equal("""setOauthData参数错误，oauthData没传值 {"x":"1"}""", errors[0]);
        Assert.Equal("setOauthData 接口 oauthData 参数的值解析错误，请原样回传服务端http登录验证接口返回的字符串，不用拆散重组 uid=1&code=1", errors[1]);
        Assert.EndsWith("""不用拆散重组 {"code":"ok"}""", errors[2]);
    }

    [Fact]
    public void Operations_the_imitation_lacks_are_cancelled_with_a_message()
    {
        Assert.Null(_invoker.invoke("share", null, Back));
        Assert.Equal(new[] { "调用取消，瓦斯克SDK在Editor无 share 功能，需打Android/iOS包才有" }, Errors);
        Assert.False(_invoker.isSupport("share"));
        // Equals exists on every .NET object, so support must not follow merely from the client
        // having a method of that name.
        Assert.False(_invoker.isSupport("Equals"));
        Assert.False(_invoker.isSupport("doCallback"));
        Assert.True(_invoker.isSupport("login"));
        Assert.Empty(_answers);
    }
}
