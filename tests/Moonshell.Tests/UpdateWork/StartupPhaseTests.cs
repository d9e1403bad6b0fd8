using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>The real start-up driver against the dev update server over loopback HTTP, one run per case.</summary>
public class StartupPhaseTests : IDisposable
{
    private readonly StartupHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static Dictionary<string, byte[]> Files(string version, int count, int size = 3000) =>
        Enumerable.Range(0, count).ToDictionary(i => $"Android/ui/panel{i}.ab", i => FileLists.Content(version + "/" + i, size + i));

    [Fact]
    public void Fresh_install_creates_the_writable_folder_downloads_and_hands_over()
    {
        _h.Package.Define("isPlayMovie", "1");
        var files = Files("1.0.1", 3);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        var driver = _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());

        Assert.Equal(1, _h.HandOvers);
        Assert.True(_h.Logged("create out dir 1.0.0"));
        Assert.Equal("version=1.0.0\n", _h.OutFile("version.txt"));
        Assert.Equal("0", _h.OutFile("initPack.txt"));
        Assert.Equal("1.0.0", _h.OutFile("packversion.txt"));
        var list = FirstResource.ParseList(_h.OutFile("filelist.txt"), "test");
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), list.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, bytes) in files)
        {
            Assert.Equal(FileLists.Crc(bytes), list[path]);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_h.OutDir, path)));
        }
        Assert.False(Directory.Exists(_h.TmpDir));
        Assert.Equal(new[] { "movie/open.mp4" }, _h.MoviesPlayed);
        Assert.Equal(100, driver.Progress);
        Assert.Equal("1.0.1", FirstUtil.OutVersion);
        Assert.Equal("1.0.1", FirstUtil.newVersion);
        Assert.Equal(_h.UpdateUrl + "1.0.1/", FirstUtil.LoadRootPath);
        Assert.True(_h.Logged("download all done."));
        Assert.NotNull(FirstUtil.FontAb);
        Assert.NotNull(FirstUtil.BgLoading);
        Assert.NotNull(driver.View);
        Assert.Equal("Load", driver.View!.GameObject.Name);
        Assert.Equal("LoadingPart", driver.View.Transform.Parent!.GameObject.Name);
        Assert.Empty(_h.Errors);
        foreach (var path in files.Keys) Assert.Equal(1, _h.Updates.CountRequests("1.0.1/" + path));
    }
}
