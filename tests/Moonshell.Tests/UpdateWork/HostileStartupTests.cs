/*
 * Runs the client's start-up against unreadable settings, lists that name its own state files, a
 * data folder already held and server text full of control characters. Each test shapes the server
 * or the package first, then calls Start and RunToEnd on the harness, and only then reads the end
 * phase, the last load message, the requests and the files on disk. xUnit creates the class anew
 * for each case, so each case works on a new harness.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>The start-up against a hostile package, server or second client: it stops safely and says why.</summary>
public class HostileStartupTests : IDisposable
{
    private readonly StartupHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The cases fail at different depths: cut-off JSON and binary text do not parse, null and an
    /// array parse but are no object, and the last two are objects whose key value is not a string.
    /// </summary>
    public static TheoryData<string> BrokenSettings => new()
    {
        "{ \"update.publicKey\": ",
        "null",
        "[1, 2]",
        "\u0000\u0001binary",
        "{ \"update.publicKey\": { \"nested\": 1 } }",
        "{ \"update.publicKey\": null }",
    };

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void A_package_whose_settings_cannot_be_read_refuses_every_list_instead_of_turning_checks_off(string settings)
    {
        var files = StartupPhaseTests.Files("1.0.1", 2);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _h.Server.CheckList("ctr,x,a,b\n").ServerVersion("1.0.1").AddVersion("1.0.1", files).SignAll(key);
        var package = _h.Package.Write(_h.Root);
        ReplaceEntry(package, BuildSettings.EntryName, Encoding.UTF8.GetBytes(settings));
        _h.SettingsMayBeUnreadable = true;
        var driver = _h.Start(package);
        // Signing has to count as configured although no key can be read from the replaced entry;
        // that is what gets the signed lists refused instead of accepted unchecked.
        Assert.True(ListSignature.IsConfigured);
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        Assert.Equal(FirstLang.FIRST_MSG_4, driver.LastLoadInfo);
        Assert.DoesNotContain(_h.Texts, t => t.Contains("not signature-checked", StringComparison.Ordinal));
        Assert.DoesNotContain(_h.Updates.Requests, r => r.Path.Contains("Android/", StringComparison.Ordinal));
    }

    private static void ReplaceEntry(string archive, string name, byte[] bytes)
    {
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Update);
        // A zip archive can hold two entries of one name, so the old entry has to go before
        // CreateEntry adds its replacement.
        zip.GetEntry(name)?.Delete();
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(bytes);
    }

    [Theory]
    [InlineData("version.txt")]
    [InlineData("packversion.txt")]
    [InlineData("initPack.txt")]
    [InlineData("Version.TXT")]
    public void A_list_entry_named_like_a_state_file_of_the_client_is_refused_and_the_state_stays(string name)
    {
        // The same bytes are listed and served, so CRC and size agree and only the name can cause
        // the refusal. The Version.TXT case requires that letter case makes no difference.
        var evil = Encoding.ASCII.GetBytes("version=9.9.9\n");
        _h.Server.ServerVersion("1.0.1")
            .Text("1.0.1/filelist.txt", FileLists.Line(name, evil))
            .Text("1.0.1/basefilelist.txt", FileLists.Line(name, evil))
            .Bytes("1.0.1/" + name, evil);
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        Assert.Equal(FirstLang.FIRST_MSG_20 + name, driver.LastLoadInfo);
        Assert.Equal("version=1.0.0\n", _h.OutFile("version.txt"));
        Assert.Equal("1.0.0", _h.OutFile("packversion.txt"));
        Assert.Equal("0", _h.OutFile("initPack.txt"));
        Assert.DoesNotContain(Directory.GetFiles(_h.DataDir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(DataFolderLock.FileName, StringComparison.Ordinal)),
            f => File.ReadAllText(f).Contains("9.9.9", StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_folder_another_client_holds_stops_the_start_up_with_a_plain_message_before_any_write()
    {
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", StartupPhaseTests.Files("1.0.1", 2));
        Directory.CreateDirectory(_h.DataDir);
        // FileShare.None makes this handle exclusive, which is how the test plays the other
        // client. It has to be closed before the Restart below, or the folder would still be in
        // use.
        using (var other = new FileStream(Path.Combine(_h.DataDir, DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var driver = _h.Start();
            Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
            Assert.Equal(DataFolderLock.InUseMessage + Path.GetFullPath(_h.DataDir), driver.LastLoadInfo);
            Assert.False(Directory.Exists(_h.OutDir));
            Assert.Empty(_h.Updates.Requests);
        }
        // Once the other client is gone the folder is free again.
        _h.Restart();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
    }

    [Fact]
    public void Server_texts_reach_the_log_with_their_control_characters_escaped()
    {
        _h.Server.Text("version.txt", "1.0.1\u001b[2J\u001b]0;owned\u0007\u0000\nforged line\n");
        _h.Server.AddVersion("1.0.1", StartupPhaseTests.Files("1.0.1", 1));
        _h.Start();
        _h.RunToEnd();
        var line = Assert.Single(_h.Texts, t => t.StartsWith("CheckVer", StringComparison.Ordinal));
        Assert.Contains("ServerVer:1.0.1\\x1b[2J\\x1b]0;owned\\x07\\0", line);
        // Newlines inside a text are let through; ruled out are the other characters below space
        // and an entry that begins with the server's second line.
        Assert.DoesNotContain(_h.Texts, t => t.Any(c => c < ' ' && c != '\n') || t.StartsWith("forged", StringComparison.Ordinal));
    }
}
