/*
 * Checks how DevServerOptions.Parse reads the report token and the DNS answers: good input fills
 * the options and leaves the error null, bad input returns null with an exact message.
 */
using Moonshell.DevServer;

namespace Moonshell.Tools.Tests.Reports;

public sealed class ReportOptionsTests
{
    [Fact]
    public void The_collector_token_and_dns_answers_are_parsed()
    {
        var options = DevServerOptions.Parse(new[] { "--report-token", "0123456789abcdef0", "--dns", "apm.test=127.0.0.1;10.0.0.1", "--dns", "b.test=" }, out var error);

        Assert.Null(error);
        Assert.Equal("0123456789abcdef0", options!.ReportToken);
        Assert.Equal("127.0.0.1;10.0.0.1", options.DnsAnswers["apm.test"]);
        Assert.Equal("", options.DnsAnswers["b.test"]);
    }

    [Theory]
    [InlineData("--report-token ../x", "--report-token needs letters and digits only")]
    [InlineData("--dns noanswer", "--dns needs NAME=ANSWER")]
    [InlineData("--dns =1.2.3.4", "--dns needs NAME=ANSWER")]
    public void Bad_report_options_give_an_error(string line, string expected)
    {
        Assert.Null(DevServerOptions.Parse(line.Split(' '), out var error));
        Assert.Equal(expected, error);
    }
}
