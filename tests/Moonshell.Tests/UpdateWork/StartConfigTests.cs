/*
 * Checks the small parsers and helpers the start-up builds on: config and language texts,
 * version-folder path rules, checksums, masking and layer numbers. The tests call static helpers
 * directly, with no server and no running driver. Because those helpers keep results in static
 * members, the constructor resets them before a case runs, and some tests also put a value back by
 * hand at their end. Where a test assigns statics first, such as keys or the package path, that
 * order matters, as the call after it reads them.
 */
using System.Text;
using Moonshell.Engine;

namespace Moonshell.Tests.UpdateWork;

public class StartConfigTests
{
    /// <summary>
    /// xunit builds a new instance for each fact and each data row, so these resets run before
    /// every case and parsed lists, keys or messages do not leak from one to the next.
    /// </summary>
    public StartConfigTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        BuildSettings.Reset();
        FirstUtil.ResetForNewRun();
        FirstResource.ResetForNewRun();
        FirstLang.ResetForNewRun();
    }

    [Fact]
    public void ReadAllLines_drops_blank_lines_and_treats_crlf_as_one_break()
    {
        // The empty piece between the two CRLF breaks is dropped, and so is the one after the last
        // LF. Empty and null input both give an empty result, so callers can loop without a null
        // check.
        Assert.Equal(new[] { "a", "b" }, FirstUtil.ReadAllLines("a\r\n\r\nb\n"));
        Assert.Empty(FirstUtil.ReadAllLines(""));
        Assert.Empty(FirstUtil.ReadAllLines(null));
    }

    /// <summary>
    /// An equals sign inside the value survives (a=b), but one at the value's start or end is lost:
    /// "k==b" and "k=b=" both give b. Spaces are not trimmed, so the last row is found only under
    /// the key " k ", spaces included.
    /// </summary>
    [Theory]
    [InlineData("k=a=b", "k", "a=b")]
    [InlineData("k==b", "k", "b")]
    [InlineData("k=b=", "k", "b")]
    [InlineData(" k = v ", " k ", " v ")]
    public void TxtConfig_keeps_keys_and_values_as_written(string line, string key, string value)
    {
        var c = new TxtConfig();
        c.Load(line);
        Assert.True(c.Analyze());
        Assert.Equal(value, c.GetString(key, "missing"));
    }

    [Theory]
    [InlineData("#k=v")]
    [InlineData("kv")]
    public void TxtConfig_ignores_comments_and_lines_without_pairs(string line)
    {
        var c = new TxtConfig();
        c.Load(line);
        Assert.True(c.Analyze());
        // With no pairs kept the text is a lone line break, which shows that nothing was stored
        // although Analyze still reports success.
        Assert.Equal("\n", c.ToString());
    }

    [Fact]
    public void TxtConfig_without_text_fails_and_bad_integers_keep_the_default()
    {
        var c = new TxtConfig();
        // Analyze fails only for want of a loaded text; a line it cannot use does not make it
        // fail.
        Assert.False(c.Analyze());
        c.Load("n=12\nbad=x\nn=13");
        Assert.True(c.Analyze());
        // The first of two lines with the same key wins: n stays 12, not 13.
        Assert.Equal(12, c.GetInt("n", 0));
        Assert.Equal(5, c.GetInt("bad", 5));
        Assert.Equal(7, c.GetInt("none", 7));
    }

    [Fact]
    public void TxtConfig_analysed_again_after_a_new_text_keeps_nothing_of_the_old_one()
    {
        var c = new TxtConfig();
        c.Load("a=1\nb=2");
        Assert.True(c.Analyze());
        c.Load("a=3\nc=4");
        Assert.True(c.Analyze());

        Assert.Equal("3", c.GetString("a", "missing"));
        // The key b was only in the first text. Both getters must miss it, or settings from an
        // earlier load would show through.
        Assert.Equal("missing", c.GetString("b", "missing"));
        Assert.Equal(4, c.GetInt("c", 0));
        Assert.Equal(-1, c.GetInt("b", -1));
    }

    [Fact]
    public void The_drivers_line_reader_trims_and_ignores_further_pieces()
    {
        // This reader differs from TxtConfig: it trims both sides, keeps only the piece between
        // the first two equals signs (k=a=b gives a), and takes a leading # as part of the key. An
        // empty value is still an entry, while a line without an equals sign is not.
        var d = FirstUtil.ReadDefineLines(" SDKName = \n k=a=b\n#x=1\nnothing");
        Assert.Equal("", d["SDKName"]);
        Assert.Equal("a", d["k"]);
        Assert.Equal("1", d["#x"]);
        Assert.False(d.ContainsKey("nothing"));
    }

    /// <summary>
    /// The comparison is case-sensitive. The two switches work in opposite directions: the marker
    /// turns the log on but the SDK off, and a missing isAc leaves the SDK on.
    /// </summary>
    [Theory]
    [InlineData("isShowLog=QZTW\nisAc=x", true, true)]
    [InlineData("isShowLog=qztw", false, true)]
    [InlineData("isAc=QZTW", false, false)]
    [InlineData("productName=x", false, true)]
    public void GameDefine_Init_compares_the_switches_with_the_marker(string text, bool showLog, bool activeSdk)
    {
        GameDefine.Init(text);
        Assert.Equal(showLog, GameDefine.isShowLog);
        Assert.Equal(activeSdk, GameDefine.isActiveSDK);
        // The switch is static, so it is put back for the tests that follow.
        GameDefine.isShowLog = false;
    }

    [Fact]
    public void GameDefine_Init_takes_the_most_specific_server_list_and_defaults_on_no_pairs()
    {
        // Three sources name a server list here. The entry for PackageKey beats the one for
        // ResourceKey, and both beat serverlist_url in the definition.
        FirstResource.ParseCheckList("pkg_1;;http://by-key\nid_1;;http://by-id");
        FirstResource.PackageKey = "pkg_1";
        FirstResource.ResourceKey = "id_1";
        GameDefine.tempAgentId = 9;
        GameDefine.Init("serverlist_url=http://define\nagentid=zz");
        Assert.Equal("http://by-key", GameDefine.SERVERLIST_URL);
        // An agentid that is no number gives 1; it does not keep the 9 set before.
        Assert.Equal(1, GameDefine.tempAgentId);
        GameDefine.GameName = "kept";
        // A text without pairs leaves the fields that are already set alone.
        GameDefine.Init("");
        Assert.Equal("kept", GameDefine.GameName);
    }

    [Fact]
    public void FirstLang_sets_known_slots_and_skips_lines_with_extra_equals()
    {
        FirstLang.FIRST_MSG_8 = "kept";
        // FIRST_MSG_8=a=b splits into three pieces, so the line is skipped and the slot keeps its
        // text. A name without a slot is passed over without an exception.
        FirstLang.Apply("FIRST_MSG_4=版本文件获取失败\nFIRST_MSG_8=a=b\nUNKNOWN=x");
        Assert.Equal("版本文件获取失败", FirstLang.FIRST_MSG_4);
        Assert.Equal("kept", FirstLang.FIRST_MSG_8);
        FirstLang.FIRST_MSG_4 = "";
    }

    [Fact]
    public void Crc_texts_are_lower_case_hex_without_leading_zeros()
    {
        Assert.Equal("cbf43926", FirstUtil.CrcText(Encoding.ASCII.GetBytes("123456789")));
        // A CRC of zero is written as one digit, not padded to eight, so a list must write its
        // values the same way for the texts to match.
        Assert.Equal("0", FirstUtil.CrcText(Array.Empty<byte>()));
        // CRC of "a" is 0xe8b7be43; of "ab" 0x9e83486d; pick one with a leading zero nibble.
        var data = Encoding.ASCII.GetBytes("The quick brown fox jumps over the lazy dog");
        Assert.Equal("414fa339", FirstUtil.CrcText(data));
    }

    [Fact]
    public void Xor_and_masking_are_their_own_inverse_and_masking_keeps_the_seed()
    {
        // The cast wraps at 256 (i = 37 gives 259, stored as 3), and 257 bytes leave one over
        // after the last group of four.
        var original = Enumerable.Range(0, 257).Select(i => (byte)(i * 7)).ToArray();
        var data = (byte[])original.Clone();
        FirstUtil.SimpleXor(data, 0x5A);
        Assert.NotEqual(original, data);
        FirstUtil.SimpleXor(data, 0x5A);
        Assert.Equal(original, data);

        Util.MaskData(data);
        // The first four bytes stay readable, so the second call finds the same seed and restores
        // the rest.
        Assert.Equal(original.Take(4), data.Take(4));
        Assert.NotEqual(original, data);
        Util.MaskData(data);
        Assert.Equal(original, data);

        // Data shorter than the four seed bytes is left as it is.
        var tiny = new byte[] { 1, 2 };
        Util.MaskData(tiny);
        Assert.Equal(new byte[] { 1, 2 }, tiny);
    }

    [Fact]
    public void The_package_bundle_folder_is_cached_on_first_use()
    {
        // The path must be set before the first read, because the folder is worked out then and
        // kept; the later change of platform does not touch it.
        Application.PackagePath = "/opt/game/base.apk";
        Assert.Equal("jar:file:///opt/game/base.apk!/assets/", FirstUtil.StreamingAssetsPath);
        FirstUtil.platform = "Android";
        Assert.Equal("jar:file:///opt/game/base.apk!/assets/", FirstUtil.StreamingAssetsPath);
        Assert.Equal("jar:file:///opt/game/base.apk!/assets/Android/", Util.GetStreamingAssetsPath());
    }

    /// <summary>
    /// Parent steps are refused even in the middle of a path, as are rooted paths, drive letters,
    /// backslashes and the empty path. The client's own files are refused only at the top of the
    /// folder, and InitPack.TXT shows that case does not help. The same name in a subfolder, or
    /// with a further suffix, passes.
    /// </summary>
    [Theory]
    [InlineData("Android/ui/login.ab", true)]
    [InlineData("../evil.txt", false)]
    [InlineData("Android/../../evil.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("a\\b", false)]
    [InlineData("", false)]
    [InlineData("version.txt", false)]
    [InlineData("packversion.txt", false)]
    [InlineData("initPack.txt", false)]
    [InlineData("InitPack.TXT", false)]
    [InlineData("filelist.txt", false)]
    [InlineData("Android/version.txt", true)]
    [InlineData("gameDefine.txt", true)]
    [InlineData("version.txt.bak", true)]
    public void List_paths_must_stay_inside_the_writable_folder_and_off_the_client_s_own_files(string path, bool safe)
    {
        Assert.Equal(safe, FirstUtil.IsSafeListPath(path));
    }

    [Fact]
    public void GameSetting_computes_layer_values_and_masks()
    {
        GameSetting.Init();
        // A mask is 1 shifted left by the layer number: layer 5 gives 32, and layer 0 gives 1.
        Assert.Equal(5, GameSetting.LAYER_VALUE_UI);
        Assert.Equal(32, GameSetting.LAYER_MASK_UI);
        Assert.Equal(1, GameSetting.LAYER_MASK_DEFAULT);
        Assert.Equal(256, GameSetting.LAYER_MASK_HERO);
        Assert.Equal(0, GameSetting.LAYER_VALUE_HERO);
    }
}
