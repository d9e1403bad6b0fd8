using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Assets.Zip;

namespace Moonshell.Tools.Tests.Pack;

public sealed class PackageVerbTests : IDisposable
{
    private readonly PackSource _src = new();
    private readonly string _oldPackage = Application.PackagePath;

    public void Dispose()
    {
        Application.PackagePath = _oldPackage;
        _src.Dispose();
    }

    [Fact]
    public void The_package_holds_the_folder_under_assets_with_bundles_stored_for_opening_in_place()
    {
        _src.Write("ui/login/readme.txt", "hello");
        Assert.Equal(0, _src.Bundles().Code);
        var pkgDir = Path.Combine(_src.Root, "pkg");
        Directory.CreateDirectory(Path.Combine(pkgDir, "resources"));
        File.WriteAllText(Path.Combine(pkgDir, "settings.json"), "{ \"a\": 1 }");
        File.WriteAllText(Path.Combine(pkgDir, "resources", "FirstLang.txt"), "语言");
        CopyFolder(Path.Combine(_src.Output, "Android"), Path.Combine(pkgDir, "Android"));
        var package = Path.Combine(_src.Root, "game.zip");

        var (code, output, errors) = _src.Run("package", "--source", pkgDir, "--out", package);

        Assert.True(code == 0, errors);
        Assert.Contains("[1/4] assets/Android/Android", output);
        using (var zip = ZipArchiveReader.OpenFile(package, out _)!)
        {
            Assert.Equal(new[] { "assets/Android/Android", "assets/Android/ui/login.ab", "assets/resources/FirstLang.txt", "assets/settings.json" }, zip.EntryNames);
            Assert.True(zip.TryGetEntry("assets/Android/ui/login.ab", out var ab) && ab.IsStored);
            Assert.True(zip.TryGetEntry("assets/Android/Android", out var manifest) && manifest.IsStored);
            Assert.True(zip.TryGetEntry("assets/settings.json", out var settings) && !settings.IsStored);
        }

        World.Reset();
        Application.PackagePath = package;
        Assert.Equal("语言", Resources.Load<TextAsset>("FirstLang")!.Text);
        var bundle = AssetBundle.LoadFromFile($"jar:file://{package}!/assets/Android/ui/login.ab")!;
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("readme")!.Text);
        bundle.Unload(true);
    }

    [Fact]
    public void A_package_inside_the_folder_it_packs_is_refused()
    {
        _src.Write("a.txt", "a");

        var (code, _, errors) = _src.Run("package", "--source", _src.Source, "--out", Path.Combine(_src.Source, "self.zip"));

        Assert.Equal(1, code);
        Assert.Contains("may not be written inside the folder it packs", errors);
        Assert.False(File.Exists(Path.Combine(_src.Source, "self.zip")));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
