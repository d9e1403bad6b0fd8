/*
 * Checks what happens to a report whose host name cannot be resolved. The sender asks the HTTP DNS
 * service for the name, takes an IPv4 address from the first piece of the answer and posts the
 * form again to that address, then adds a second report about the failure unless its code is 0.
 * The tests register an answer, point the settings at the unresolvable host, call Init, raise a
 * fault and wait for pending posts before reading what the collector and the DNS endpoint saw.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.log;

public class HttpDnsFallbackTests : ReportPeers
{
    /// <summary>
    /// Must run before Init, which builds the report address from the settings.
    /// </summary>
    private void UseUnresolvableEndpoint() => BuildSettings.Set("report.host", UnresolvableEndpointHost);

    [Theory]
    [InlineData("127.0.0.1;10.9.9.9")]
    [InlineData("ttl 60 ip 127.0.0.1 from cache;10.9.9.9")]
    public void An_unresolvable_host_is_asked_of_http_dns_and_the_report_goes_through_the_answered_address(string answer)
    {
        Dns.Answer(UnresolvableHost, answer);
        UseUnresolvableEndpoint();
        ApmReporter.Init();
        ApmReporter.game_version = "1.2.0";

        ApmReporter.Error("start file unreadable", MsgType.DownLoadNetFileFail);

        AwaitReports();
        Assert.Equal(new[] { UnresolvableHost }, Dns.Queries);
        var reports = Collector.Reports;
        Assert.Equal(2, reports.Count);
        // The order matters: the original form arrives first, and the report about the failed
        // lookup follows it.
        var repeat = reports[0];
        var failure = reports[1];
        // The repeat still names the endpoint: same Host header, same path, same form.
        Assert.Equal(UnresolvableEndpointHost, repeat.Host);
        Assert.Equal("1002", repeat["code"]);
        Assert.Equal("start file unreadable", repeat["code_msg"]);
        Assert.Equal("7001", failure["code"]);
        Assert.StartsWith("ip:'127.0.0.1',status:'NameResolutionFailure',msg:'", failure["code_msg"]);
        Assert.EndsWith("'", failure["code_msg"]);
        foreach (var (key, value) in repeat.Fields)
        {
            // These three may differ: the codes and texts do by design, and log_time counts
            // seconds, which can tick over between the two posts.
            if (key is "code" or "code_msg" or "log_time") continue;
            Assert.Equal(value, failure[key]);
        }
        Assert.Equal(UnresolvableEndpointHost, failure.Host);
    }

    [Fact]
    public void A_game_fault_falls_back_the_same_way_with_code_7001()
    {
        Dns.Answer(UnresolvableHost, "127.0.0.1");
        UseUnresolvableEndpoint();
        ApmReporter.Init();
        RecordMsg.Init();
        RecordMsg.roleName = "Mage";

        RecordMsg.Error(RecordType.DownNetResFail, "res/a.ab");

        AwaitReports();
        var reports = Collector.Reports;
        Assert.Equal(new[] { "3006", "7001" }, reports.Select(r => r["code"]));
        Assert.Equal("Mage:::res/a.ab", reports[0]["code_msg"]);
    }

    [Fact]
    public async Task With_no_failure_code_only_the_repeat_is_sent()
    {
        Dns.Answer(UnresolvableHost, "127.0.0.1");
        // The sender is used directly, without a recorder, so that f_code can be set to 0, which
        // suppresses the failure report.
        var sender = new ReportSender
        {
            apiUrl = "http://" + UnresolvableEndpointHost + "/api/apm/" + Token,
            code = RecordType.TestMsg,
            code_msg = "probe",
            f_code = 0,
        };

        await sender.Post(null).WaitAsync(TimeSpan.FromSeconds(20));

        var report = Assert.Single(Collector.Reports);
        Assert.Equal("7002", report["code"]);
        Assert.Equal("probe", report["code_msg"]);
    }

    /// <summary>
    /// The rows stand for no registered answer, an address that comes only after the first
    /// semicolon, and octets above 255. In each case the lookup is made once and nothing reaches
    /// the collector.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no address here;127.0.0.1")]
    [InlineData("300.400.500.600")]
    public void An_answer_without_an_address_drops_the_report(string answer)
    {
        if (answer.Length > 0) Dns.Answer(UnresolvableHost, answer);
        UseUnresolvableEndpoint();
        ApmReporter.Init();

        ApmReporter.Error("dropped fault", MsgType.CrcError);

        // Waiting for the sender to finish makes the zero count below mean dropped, not merely
        // late.
        AwaitReports();
        Assert.Equal(new[] { UnresolvableHost }, Dns.Queries);
        Assert.Equal(0, Collector.Count);
    }

    [Theory]
    [InlineData("127.0.0.1;10.0.0.1", "127.0.0.1")]
    [InlineData("x1.2.3.4y", "1.2.3.4")]
    [InlineData("10.0.0.1,evil.example:8080", "10.0.0.1")]
    [InlineData("255.255.255.255", "255.255.255.255")]
    [InlineData(";127.0.0.1", "0")]
    [InlineData("::1", "0")]
    [InlineData("", "0")]
    [InlineData(null, "0")]
    public void Only_the_matched_address_of_the_first_piece_is_taken(string? answer, string address)
    {
        Assert.Equal(address, ReportSender.AddressOf(answer));
    }

    [Fact]
    public async Task Http_dns_is_not_asked_for_a_name_of_one_character_nor_without_a_service()
    {
        var sender = new ReportSender();
        Assert.Equal("0", await sender.DnsRetryGet("a"));
        Assert.Empty(Dns.Queries);

        BuildSettings.Set("report.httpDns", "");
        Assert.Equal("0", await sender.DnsRetryGet(UnresolvableHost));
        Assert.Empty(Dns.Queries);
    }

    [Fact]
    public void The_token_never_reaches_a_log_line()
    {
        // Opens the day file too; without it there would be no file to search at the end.
        GameDefine.isShowLog = true;
        // A resolution failure with fallback, a refused connection and a dropped answer: all log failures.
        Dns.Answer(UnresolvableHost, "127.0.0.1");
        UseUnresolvableEndpoint();
        ApmReporter.Init();
        RecordMsg.Init();
        CrashReporter.Init("0a1b2c3d4e");
        RecordMsg.Error(RecordType.TestMsg, "via http dns");
        // Ends the first exchange before the shared report address is changed.
        AwaitReports();
        RecordMsg.reportUrl = "http://127.0.0.1:1/api/apm/" + Token;
        RecordMsg.Error(RecordType.TestMsg, "refused");
        RecordMsg.reportUrl = "http://other.moonshell.invalid/api/apm/" + Token;
        RecordMsg.Error(RecordType.TestMsg, "no answer");
        // A misconfigured endpoint is named in the log, without its token.
        RecordMsg.reportUrl = "ftp://127.0.0.1/api/apm/" + Token;
        RecordMsg.Error(RecordType.TestMsg, "bad scheme");
        AwaitReports();

        var lines = LoggedSnapshot();
        Assert.Contains(lines, l => l.Type == LogType.Exception && l.Text.Contains("report post failed"));
        Assert.Contains(lines, l => l.Text.Contains("ftp://127.0.0.1/api/apm/***"));
        Assert.DoesNotContain(lines, l => l.Text.Contains(Token) || l.Stack.Contains(Token));
        var file = Directory.GetFiles(Log.LogDirectory, "20*.txt").Single();
        var text = File.ReadAllText(file);
        Assert.Contains("via http dns", text);
        Assert.DoesNotContain(Token, text);
    }
}
