/*
 * Checks how text lists become the static lookup tables of FirstResource and FirstUtil. File lists
 * are tab-separated name, checksum and optional size; in check lists the separator (semicolon, bar
 * or comma) decides which tables a line can feed. Each test parses a small text and reads the
 * tables directly, relying on the constructor to clear what an earlier test left in them.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.UpdateWork;

public class FileIndexTests
{
    public FileIndexTests()
    {
        // xUnit creates a new instance for each test and each inline row, so these resets run
        // before all of them; without them, entries in the static tables would carry over.
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        FirstUtil.ResetForNewRun();
        FirstResource.ResetForNewRun();
    }

    [Fact]
    public void File_lists_take_two_and_three_field_lines_only()
    {
        // Line c has four fields and d only one, so both are dropped, as is the blank line. The
        // second a does not replace the first, which keeps c1 and 12. The leading space stays part
        // of the key " e", and its unreadable size counts as 0, like the missing size of b.
        FirstResource.InitAppFileList("a\tc1\t12\r\nb\tc2\n\nc\tc3\t4\tx\nd\n e\tc5\tnan\na\tdup\t99");
        var dic = FirstResource.AppFileDic!;
        Assert.Equal(new[] { "a", "b", " e" }, dic.Keys);
        Assert.Equal("c1", dic["a"]);
        Assert.Equal(12, FirstResource.GetFileSize("a"));
        Assert.Equal(0, FirstResource.GetFileSize("b"));
        Assert.Equal(0, FirstResource.GetFileSize(" e"));
        Assert.False(dic.ContainsKey("c"));
        FirstResource.InitSdFileList("");
        Assert.Empty(FirstResource.SdFileDic!);
        Assert.False(FirstResource.ContainSd("a"));
    }

    [Fact]
    public void Check_list_lines_feed_each_table_on_their_own()
    {
        // Empty fields create no entry: k1 has no update address and k2 no server. The fourth
        // field goes to CheckDic and the fifth to SpcCheckDic. Unlike in a file list, a repeated
        // key overwrites, so k1 ends with the later server. Of the ctr line with x, the third and
        // fourth fields become the two parameters.
        FirstResource.ParseCheckList(
            "k1;;http://servers\n" +
            "k2;http://update/{0}/;;1\n" +
            "k3;u;s;0;2\n" +
            "name|only\n" +
            "pkgname|http://up2|http://srv2\n" +
            "ctr,a,b\n" +
            "luamain,lua/lua_main_v2.ab,abc123\n" +
            "ctr,x,p1,p2\n" +
            "k1;;http://servers-later");
        Assert.False(FirstResource.UpdateUrlDic.ContainsKey("k1"));
        Assert.Equal("http://servers-later", FirstResource.ServerListDic["k1"]);
        Assert.Equal("http://update/{0}/", FirstResource.UpdateUrlDic["k2"]);
        Assert.False(FirstResource.ServerListDic.ContainsKey("k2"));
        Assert.Equal("1", FirstResource.CheckDic["k2"]);
        Assert.Equal("2", FirstResource.SpcCheckDic["k3"]);
        Assert.False(FirstResource.ServerListDic2.ContainsKey("name"));
        Assert.Equal("http://srv2", FirstResource.ServerListDic2["pkgname"]);
        Assert.Equal("http://up2", FirstResource.UpdateUrlDic2["pkgname"]);
        Assert.Equal("lua/lua_main_v2.ab", FirstResource.LuaMainPath);
        Assert.Equal("abc123", FirstResource.LuaMainCrc);
        Assert.Equal("p1", FirstUtil.CtrPara1);
        Assert.Equal("p2", FirstUtil.CtrPara2);
    }

    [Theory]
    // line, then key=value entries expected in the url, server, url2 and server2 tables ("" = no entry)
    [InlineData("k;http://up/", "k=http://up/", "", "", "")]
    [InlineData("k;", "", "", "", "")]
    [InlineData("p||srv", "", "", "", "p=srv")]
    [InlineData("q|up|", "", "", "q=up", "")]
    [InlineData("r||", "", "", "", "")]
    [InlineData("s;;", "", "", "", "")]
    public void Check_list_lines_with_two_or_empty_fields_fill_only_what_they_give(
        string line, string url, string server, string url2, string server2)
    {
        FirstResource.ParseCheckList(line);

        // Joining the whole table into one string makes the comparison exact: an unexpected extra
        // entry fails the row too, and an empty table gives "".
        static string Entries(Dictionary<string, string> table) => string.Join(" ", table.Select(e => e.Key + "=" + e.Value));
        Assert.Equal(url, Entries(FirstResource.UpdateUrlDic));
        Assert.Equal(server, Entries(FirstResource.ServerListDic));
        Assert.Equal(url2, Entries(FirstResource.UpdateUrlDic2));
        Assert.Equal(server2, Entries(FirstResource.ServerListDic2));
        Assert.Empty(FirstResource.CheckDic);
        Assert.Empty(FirstResource.SpcCheckDic);
    }

    [Fact]
    public void Nocheck_skips_the_check_list()
    {
        // The flag has to be set before parsing; the same kind of line would otherwise put k into
        // UpdateUrlDic.
        FirstUtil.noCheck = 1;
        FirstResource.ParseCheckList("k;u;s;1");
        Assert.Empty(FirstResource.UpdateUrlDic);
    }
}
