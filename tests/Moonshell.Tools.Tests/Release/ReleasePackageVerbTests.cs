/*
 * Runs the release-package command through PackSource and judges it by exit code, output, error
 * text and the package file. Each test starts from the same small input: one script, one text
 * asset and a folder with two loose files, which together lack most of the start files a package
 * needs. Tests that have to get past those gaps pass --allow-missing, which turns the missing-file
 * errors into warnings. The exit code is 0 for a written package, 1 for refused content and 2 for
 * a bad argument.
 */
using System.Text;
using Moonshell.Pack.Release;
using Moonshell.Tools.Tests.Pack;

namespace Moonshell.Tools.Tests.Release;

public sealed class ReleasePackageVerbTests : IDisposable
{
    private readonly PackSource _src = new();
    private readonly string _files;
    private readonly string _package;

    public ReleasePackageVerbTests()
    {
        _src.Write("lua/lua_main/LuaStart.lua", "print('start')");
        _src.Write("ui/a/a.txt", "A");
        _files = Path.Combine(_src.Root, "files");
        Directory.CreateDirectory(Path.Combine(_files, "resources"));
        File.WriteAllText(Path.Combine(_files, "settings.json"), "{ \"a\": 1 }");
        File.WriteAllText(Path.Combine(_files, "resources", "note.txt"), "n");
        _package = Path.Combine(_src.Root, "pkg", "game.pkg");
    }

    public void Dispose() => _src.Dispose();

    [Fact]
    public void Built_bundles_are_taken_as_they_are_and_progress_is_shown_per_step_and_file()
    {
        // --bundles takes ready-made bundles, so they have to be built before the command runs.
        Assert.Equal(0, _src.Bundles().Code);

        var (code, output, errors) = _src.Run("release-package", "--version", "2.1", "--bundles", _src.Output, "--files", _files,
            "--out", _package, "--xor-key", "0x21", "--allow-missing");

        Assert.True(code == 0, errors);
        Assert.Contains("took 2 file(s) from", output);
        Assert.Contains("masked Android/lua/lua_main.ab", output);
        // Of the nine entries, settings.json and resources/note.txt stay plain, which leaves
        // seven. The key 0x21 is 2 * 16 + 1 = 33.
        Assert.Contains("scrambled 7 file(s) with key 33", output);
        Assert.Contains("[9/9] assets/version.txt", output);
        Assert.Contains("warning: start file Android/firstui/loadingview.ab is missing from the package", errors);
        var entries = DemoRelease.Entries(_package);
        var version = entries["assets/version.txt"];
        // version.txt is scrambled and needs the key first; the note below is compared directly,
        // because entries under resources stay plain.
        FirstUtil.SimpleXor(version, 0x21);
        Assert.Equal("version=2.1\n", Encoding.UTF8.GetString(version));
        Assert.Equal("n", Encoding.UTF8.GetString(entries["assets/resources/note.txt"]));
    }

    [Fact]
    public void A_package_without_its_start_files_is_refused_and_not_written()
    {
        var (code, _, errors) = _src.Run("release-package", "--version", "1", "--bundle-source", _src.Source, "--files", _files, "--out", _package);

        Assert.Equal(1, code);
        foreach (var missing in new[] { "gameDefine.txt", "FirstLang.txt", "Loading/bg_loading.png", "Android/firstui/loadingview.ab", "Android/lib/ttffont/gamefont.ab", "Android/lua/lua_config.ab" })
            Assert.Contains($"error: start file {missing} is missing", errors);
        Assert.False(File.Exists(_package));
    }

    /// <summary>
    /// Each row adds or overwrites one loose file. Since --allow-missing keeps the absent start
    /// files from failing the run, exit code 1 comes from that file. The last row's 3000000000 is a
    /// whole number but exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("version.txt", "version=9", "written by the release")]
    [InlineData("Android/ui/x.ab", "x", "bundles come from the bundle folder")]
    [InlineData("Priority.txt", "Android/ui/a.ab\n", "without the target folder")]
    [InlineData("batfilelist.txt", "a.ab\tXYZ\t1\n", "not a CRC text")]
    [InlineData("settings.json", "{ \"mask\": { \"multiplier\": 3 } }", "nested object")]
    [InlineData("settings.json", "{ \"mask.multiplier\": 3000000000 }", "\"mask.multiplier\" must be a whole number")]
    public void Faulty_loose_files_are_errors_that_name_the_file(string file, string content, string error)
    {
        var path = Path.Combine(_files, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        var (code, _, errors) = _src.Run("release-package", "--version", "1", "--bundle-source", _src.Source, "--files", _files, "--out", _package, "--allow-missing");

        Assert.Equal(1, code);
        Assert.Contains(error, errors);
        Assert.False(File.Exists(_package));
    }

    /// <summary>
    /// 256 and -1 lie just outside the range of one byte, 0 to 255.
    /// </summary>
    [Theory]
    [InlineData("--xor-key", "256")]
    [InlineData("--xor-key", "-1")]
    public void Bad_arguments_exit_with_2(string option, string value)
    {
        var (code, _, errors) = _src.Run("release-package", "--version", "1", "--bundle-source", _src.Source, "--out", _package, option, value);
        Assert.Equal(2, code);
        Assert.Contains("--xor-key needs a number from 0 to 255", errors);
    }

    [Fact]
    public void A_public_key_that_is_no_P256_key_is_refused()
    {
        var (code, _, errors) = _src.Run("release-package", "--version", "1", "--bundle-source", _src.Source, "--files", _files,
            "--out", _package, "--allow-missing", "--public-key", "bm90IGEga2V5");
        Assert.Equal(1, code);
        Assert.Contains("not a base64 ECDSA SubjectPublicKeyInfo", errors);
        // Check returns null for a usable key. This counter-check shows that the refusal above
        // isn't given to every key.
        Assert.Null(PublicKeys.Check(SigningKeyText()));
    }

    private static string SigningKeyText()
    {
        using var key = SigningKey.Generate();
        return key.PublicKeyText;
    }
}
