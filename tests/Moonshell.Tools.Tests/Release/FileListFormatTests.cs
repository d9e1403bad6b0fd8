using System.Text;
using Moonshell.Pack.Release;

namespace Moonshell.Tools.Tests.Release;

public sealed class FileListFormatTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(1023, 1)]
    [InlineData(1024, 1)]
    [InlineData(1025, 2)]
    [InlineData(51_200, 50)]
    [InlineData(3_000_000_000_000L, int.MaxValue)]
    public void Sizes_are_whole_kilobytes_rounded_up(long bytes, int kb) => Assert.Equal(kb, FileLists.SizeKb(bytes));

    [Fact]
    public void Crc_texts_are_lower_case_hex_without_leading_zeros()
    {
        Assert.Equal("cbf43926", FileLists.Describe("a", Encoding.ASCII.GetBytes("123456789")).Crc);
        Assert.Equal("0", FileLists.Describe("a", Array.Empty<byte>()).Crc);
        // Find data whose CRC is below 0x10000000: its text must have fewer than eight digits.
        var data = new byte[4];
        var i = 0;
        while (FirstUtil.CRC32(data) >= 0x10000000u) BitConverter.TryWriteBytes(data, ++i);
        var crc = FileLists.Describe("a", data).Crc;
        Assert.Equal(FirstUtil.CRC32(data).ToString("x"), crc);
        Assert.True(crc.Length < 8 && crc[0] != '0', crc);
    }

    [Fact]
    public void The_crc_agrees_with_the_table_driven_definition_for_every_length_and_alignment()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320u : c >> 1;
            table[i] = c;
        }
        var random = new Random(5);
        var buffer = new byte[70_000];
        random.NextBytes(buffer);
        foreach (var length in Enumerable.Range(0, 70).Concat(new[] { 255, 256, 1023, 4097, 51_200, 69_999 }))
        {
            var offset = random.Next(0, 16);
            var data = buffer.AsSpan(offset, Math.Min(length, buffer.Length - offset));
            var crc = 0xFFFFFFFFu;
            foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            Assert.Equal(crc ^ 0xFFFFFFFFu, FirstUtil.CRC32(data));
        }
    }

    [Fact]
    public void A_written_list_has_three_tab_fields_per_line_in_path_order_and_reads_back_in_the_client()
    {
        var files = new (string Path, byte[] Data)[]
        {
            ("Android/ui/b.ab", new byte[2048]),
            ("Android/Android", new byte[10]),
            ("Android/ui/a.ab", new byte[1025]),
            ("FirstLang.txt", Encoding.UTF8.GetBytes("FIRST_MSG_4=失败")),
            ("Android/ui/B.ab", Array.Empty<byte>()),
        };
        var text = FileLists.Format(files.Select(f => FileLists.Describe(f.Path, f.Data)));

        var lines = text.Split('\n');
        Assert.Equal("", lines[^1]);
        Assert.Equal(new[] { "Android/Android", "Android/ui/B.ab", "Android/ui/a.ab", "Android/ui/b.ab", "FirstLang.txt" },
            lines[..^1].Select(l => l.Split('\t')[0]));
        Assert.All(lines[..^1], l => Assert.Equal(3, l.Split('\t').Length));
        Assert.Equal($"Android/ui/a.ab\t{FirstUtil.CrcText(new byte[1025])}\t2", lines[2]);
        Assert.Equal("Android/ui/B.ab\t0\t0", lines[1]);

        FirstResource.ResetForNewRun();
        FirstUtil.IsShowLog = false;
        FirstResource.InitServerFileList(text);
        Assert.Equal(files.Length, FirstResource.ServerFileDic!.Count);
        foreach (var (path, data) in files)
        {
            Assert.Equal(FirstUtil.CrcText(data), FirstResource.ServerFileDic[path]);
            Assert.Equal(FileLists.SizeKb(data.Length), FirstResource.GetFileSize(path));
        }
        Assert.Empty(Parse(text));
    }

    [Theory]
    [InlineData("a.ab\t1f", "")]
    [InlineData("a.ab\t1f\t2\textra", "4 field(s)")]
    [InlineData("a.ab\t01f\t2", "not a CRC text")]
    [InlineData("a.ab\t1F\t2", "not a CRC text")]
    [InlineData("a.ab\t1f\t2kb", "not a whole number")]
    [InlineData("../a.ab\t1f\t2", "leaves the folder")]
    [InlineData("/etc/a\t1f\t2", "leaves the folder")]
    [InlineData("a.ab\t1f\t2\na.ab\t2f\t2", "listed twice")]
    public void Checking_a_given_list_reports_what_the_client_would_skip_or_refuse(string text, string problem)
    {
        var problems = Parse(text);
        if (problem.Length == 0) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    private static List<string> Parse(string text)
    {
        var problems = new List<string>();
        FileLists.Parse(text, problems);
        return problems;
    }
}
