/*
 * Checks the form that a report posts: field order, values, encoding, and the conditions under
 * which a report is sent at all. Tests set the device data and settings first, because Init reads
 * them, then raise faults through the start-up recorder or the game recorder and read the parsed
 * form back from the collector. The recorders and settings are static, so a test that needs a
 * second run resets them and calls Init again.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.log;

public class ReportFormTests : ReportPeers
{
    /// <summary>
    /// Both recorders must post exactly these fields in this sequence; the tests compare the whole
    /// list, so an added or moved field fails them.
    /// </summary>
    private static readonly string[] FieldOrder =
    {
        "server_id", "uid", "log_time", "code", "code_msg", "did", "device", "device_name", "game_version",
        "os", "os_version", "Mno", "Nm", "channel", "geo",
    };

    /// <summary>
    /// The base class saves the system text and model but not this. Field initialisers run before
    /// the base constructor, so the value is taken before a test can change it.
    /// </summary>
    private readonly string _savedDeviceId = SystemInfo.DeviceUniqueIdentifier;

    public override void Dispose()
    {
        SystemInfo.DeviceUniqueIdentifier = _savedDeviceId;
        base.Dispose();
    }

    /// <summary>
    /// Unix time in whole seconds, the unit of log_time, so that a test can bracket a report
    /// between two readings.
    /// </summary>
    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    [Fact]
    public void A_start_up_fault_posts_every_field_in_order_with_values_encoded()
    {
        // These three must be set before Init, which copies the device data.
        SystemInfo.DeviceUniqueIdentifier = "dev-42";
        SystemInfo.OperatingSystem = "iPhone OS 17.2 build";
        SystemInfo.DeviceModel = "Phone X";
        ApmReporter.Init();
        ApmReporter.game_version = "1.0.5";
        var before = Now();

        // "&" and "=" in a value must not forge a field; the line break must survive.
        ApmReporter.Error("bad file a&uid=666&x=y\nline 2 50%", MsgType.LoadLocalFileFail);

        Assert.True(Collector.WaitFor(1, TimeSpan.FromSeconds(10)));
        var after = Now();
        var report = Assert.Single(Collector.Reports);
        // The body opens with "&" because each field is written with its separator in front.
        Assert.StartsWith("&server_id=0&uid=0&log_time=", report.Body);
        Assert.Equal(FieldOrder, report.Fields.Select(f => f.Key));
        Assert.InRange(long.Parse(report["log_time"]!), before, after);
        // The system text "iPhone OS 17.2 build" becomes iOS and 17.2: the third word is the
        // version, and the word after it is ignored. "device" is android even so.
        var expected = new Dictionary<string, string>
        {
            ["server_id"] = "0", ["uid"] = "0", ["code"] = "1001", ["code_msg"] = "bad file a&uid=666&x=y\nline 2 50%",
            ["did"] = "dev-42", ["device"] = "android", ["device_name"] = "Phone X", ["game_version"] = "1.0.5",
            ["os"] = "iOS", ["os_version"] = "17.2", ["Mno"] = "", ["Nm"] = "WIFI", ["channel"] = "", ["geo"] = "",
        };
        foreach (var (key, value) in expected) Assert.Equal(value, report[key]);
        Assert.Equal("application/x-www-form-urlencoded", report.ContentType);
        // No Expect header may arrive, so the client does not pause for a 100 Continue before
        // sending the body.
        Assert.Null(report.Expect);
        Assert.Equal("127.0.0.1:" + Server.Port, report.Host);
    }

    [Fact]
    public void A_game_fault_carries_server_user_role_prefix_and_the_sdk_device_data()
    {
        ApmReporter.Init();
        ApmReporter.game_version = "2.3.4";
        ApmReporter.PlatformInfoSource = () => new ApmPlatformInfo
        {
            deviceId = "sdk-dev", deviceName = "Tablet 7", deviceType = "Android", osVersion = "14",
            networkName = "4G", operatorName = "Carrier One", vaskpid = "pid-9",
        };
        // Reads the source assigned above, so the order matters. Its values replace those that
        // Init took from the engine, and vaskpid goes out as the channel.
        ApmReporter.SetPlatformInfo();
        RecordMsg.Init();
        RecordMsg.suid = "77";
        RecordMsg.selectServerId = 12;

        // With no role name yet the prefix is a bare ":::". The "{0}" must arrive unchanged, as
        // the text is not treated as a format.
        RecordMsg.Error(RecordType.AssetNotExist, "missing ui/bag {0}");
        RecordMsg.roleName = "Hero";
        RecordMsg.Error(RecordType.SocketConnectException, "connect failed");

        Assert.True(Collector.WaitFor(2, TimeSpan.FromSeconds(10)));
        AwaitReports();
        // Two posts may arrive in either order, so they are sorted by code: 3001, then 4001.
        var reports = Collector.Reports.OrderBy(r => r["code"]).ToArray();
        Assert.All(reports, r => Assert.Equal(FieldOrder, r.Fields.Select(f => f.Key)));
        var first = reports[0];
        var expected = new Dictionary<string, string>
        {
            ["server_id"] = "12", ["uid"] = "77", ["code"] = "3001", ["code_msg"] = ":::missing ui/bag {0}",
            ["did"] = "sdk-dev", ["device"] = "android", ["device_name"] = "Tablet 7", ["game_version"] = "2.3.4",
            ["os"] = "Android", ["os_version"] = "14", ["Mno"] = "Carrier One", ["Nm"] = "4G", ["channel"] = "pid-9", ["geo"] = "",
        };
        foreach (var (key, value) in expected) Assert.Equal(value, first[key]);
        Assert.Equal("4001", reports[1]["code"]);
        Assert.Equal("Hero:::connect failed", reports[1]["code_msg"]);
    }

    /// <summary>
    /// Given at least three words, the first is the name, with iPhone turned into iOS, and the
    /// third is the version; "(X64)" is ignored. With fewer words the whole text serves as both, as
    /// "Android 14" shows.
    /// </summary>
    [Theory]
    [InlineData("iPhone OS 17.2", "iOS", "17.2")]
    [InlineData("Linux OS 6.1.0 (X64)", "Linux", "6.1.0")]
    [InlineData("Android 14", "Android 14", "Android 14")]
    [InlineData("Windows", "Windows", "Windows")]
    public void The_system_text_splits_into_name_and_version_only_when_it_has_three_words(string text, string os, string version)
    {
        SystemInfo.OperatingSystem = text;
        ApmReporter.Init();
        Assert.Equal(os, ApmReporter.os);
        Assert.Equal(version, ApmReporter.os_version);
    }

    /// <summary>
    /// Anything but a local network counts as CarrierData, even no connection.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFI")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "CarrierData")]
    [InlineData(NetworkReachability.NotReachable, "CarrierData")]
    public void The_network_kind_follows_reachability(NetworkReachability reachability, string nm)
    {
        Application.InternetReachability = reachability;
        ApmReporter.Init();
        Assert.Equal(nm, ApmReporter.Nm);
    }

    [Fact]
    public void Milestones_are_reported_only_in_the_first_run_on_a_device()
    {
        ApmReporter.Init();
        Assert.True(ApmReporter.IsNewDevice);
        Assert.Equal(1, PlayerPrefs.GetInt(ApmReporter.NewDeviceTag));
        RecordMsg.Init();
        ApmReporter.Record(MsgType.LoadLocalFileFail, "first start");
        RecordMsg.Record(RecordType.TestMsg, "first game");
        // Missing from the expected reports below, although this is a first run: being a new
        // device is not enough for Record1.
        RecordMsg.Record1(RecordType.TestMsg, "new account");
        RecordMsg.IsNewRole = true;
        RecordMsg.Record2(RecordType.TestMsg, "new role");
        AwaitReports();
        // Arrival order is not fixed, so the texts are sorted; in ordinal order ":" comes before
        // letters.
        Assert.Equal(new[] { ":::first game", ":::new role", "first start" },
            Collector.Reports.Select(r => r["code_msg"]!).Order(StringComparer.Ordinal).ToArray());

        // The second run on the same device: the preference is already written.
        ApmReporter.ResetForTests();
        RecordMsg.ResetForTests();
        PlayerPrefs.Reload();
        ApmReporter.Init();
        RecordMsg.Init();
        Assert.False(ApmReporter.IsNewDevice);
        ApmReporter.Record(MsgType.LoadLocalFileFail, "second start");
        RecordMsg.Record(RecordType.TestMsg, "second game");
        AwaitReports();
        // Still the three reports of the first run.
        Assert.Equal(3, Collector.Count);
    }

    [Fact]
    public void Nothing_is_sent_without_an_endpoint_or_with_an_empty_text()
    {
        BuildSettings.Set("report.token", "");
        ApmReporter.Init();
        RecordMsg.Init();
        Assert.Equal("", ApmReporter.Record_Url);
        // The counter outlives a single test, so it is compared with its value here, not with
        // zero. It also catches a post that was started but never arrived.
        var started = ReportSender.StartedCount;
        ApmReporter.Error("start-up fault", MsgType.CrcError);
        RecordMsg.Error(RecordType.CrcError, "game fault");
        Assert.Equal(started, ReportSender.StartedCount);

        BuildSettings.Set("report.token", Token);
        ApmReporter.Init();
        RecordMsg.Init();
        ApmReporter.Error("", MsgType.CrcError);
        // Asking for a repeat lifts the once-only rule, not the rule against empty text.
        RecordMsg.Error(RecordType.CrcError, "", repeat: true);
        Assert.Equal(started, ReportSender.StartedCount);
    }

    [Fact]
    public void Each_report_keeps_its_own_values_while_the_next_is_filled()
    {
        ApmReporter.Init();
        RecordMsg.Init();
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            // The code and the text both come from i, so a report that mixed two threads' values
            // would show, for example, code 3003 with "text 5". Without repeat, four of each
            // thread's five would be dropped as duplicates.
            for (var n = 0; n < 5; n++) RecordMsg.Error(3000 + i, "text " + i, repeat: true);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        AwaitReports();
        Assert.Equal(40, Collector.Count);
        Assert.All(Collector.Reports, r => Assert.Equal(":::text " + (int.Parse(r["code"]!) - 3000), r["code_msg"]));
    }

    /// <summary>
    /// A space becomes %20, not "+", and the Chinese character becomes its three UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a&b=c d", "a%26b%3Dc%20d")]
    [InlineData("行\n", "%E8%A1%8C%0A")]
    public void Form_values_are_percent_encoded_as_utf8(string value, string encoded)
    {
        Assert.Equal(encoded, ReportSender.Encode(value));
    }

    [Fact]
    public void A_broken_surrogate_in_a_value_is_sent_as_the_replacement_character()
    {
        // A high surrogate without its partner is not valid text. It becomes U+FFFD, EF BF BD in
        // UTF-8, and the x after it survives.
        Assert.Equal("%EF%BF%BDx", ReportSender.Encode(new string(new[] { '\ud800', 'x' })));
    }
}
