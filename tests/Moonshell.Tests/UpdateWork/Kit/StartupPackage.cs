using System.Text;
using Moonshell.Pack.Packaging;

namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>
/// Builds an application package for start-up tests: the start files, the start bundles, the
/// loading background, an opening movie and any content files, each listed in "filelist.txt"
/// with its CRC text and size in kilobytes.
/// </summary>
public sealed class StartupPackage
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _define = new(StringComparer.Ordinal);

    public StartupPackage(string version = "1.0.0")
    {
        Version = version;
        Define("SDKName", "VASK_ANDROID");
        Define("id", "moonshell_demo");
        Define("platform", "Android");
        Define("isShowLog", "QZTW");
        FirstLangText = DefaultFirstLang;
        BundleFolder = StartBundles.Standard;
    }

    public const string DefaultFirstLang =
        "FIRST_MSG_4=获取版本信息失败\nFIRST_MSG_8=获取文件列表失败\nFIRST_MSG_10=更新已暂停\n" +
        "FIRST_MSG_12=下载失败：\nFIRST_MSG_13=文件校验失败：\nFIRST_MSG_14=SDK初始化失败\n" +
        "FIRST_MSG_19=发现新版本，请更新\nFIRST_MSG_20=文件保存失败：\nFIRST_MSG_21=脚本启动失败：\n";

    public string Version { get; set; }

    public string FirstLangText { get; set; }

    /// <summary>Where the start bundles are taken from (<see cref="StartBundles"/>).</summary>
    public string BundleFolder { get; set; }

    /// <summary>"batfilelist.txt"; null leaves it out.</summary>
    public string? BatFileList { get; set; }

    public string? Priority { get; set; }

    /// <summary>The one-byte scramble key every package file is XORed with (0: none).</summary>
    public byte XorKey { get; set; }

    /// <summary>The package's "initPack.txt"; null leaves it out.</summary>
    public string? InitPack { get; set; }

    public StartupPackage Define(string key, string value)
    {
        _define[key] = value;
        return this;
    }

    public StartupPackage Undefine(string key)
    {
        _define.Remove(key);
        return this;
    }

    /// <summary>A content file inside the package, listed in its file list.</summary>
    public StartupPackage File(string path, byte[] bytes)
    {
        _files[path] = bytes;
        return this;
    }

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>Writes the package archive and returns its path.</summary>
    public string Write(string folder)
    {
        var src = Path.Combine(folder, "pkgsrc");
        if (Directory.Exists(src)) Directory.Delete(src, true);
        var listed = new SortedDictionary<string, byte[]>(_files, StringComparer.Ordinal);
        foreach (var bundle in StartBundles.All) listed[bundle] = System.IO.File.ReadAllBytes(Path.Combine(BundleFolder, bundle));
        listed["Loading/bg_loading.png"] = TestImages.Png(4, 4, 40, 60, 90);
        foreach (var (path, bytes) in listed) Put(src, path, bytes);
        Put(src, "movie/open.mp4", Encoding.ASCII.GetBytes("not a real movie"));
        Put(src, "version.txt", "version=" + Version + "\n");
        Put(src, "gameDefine.txt", string.Concat(_define.Select(kv => kv.Key + "=" + kv.Value + "\n")));
        Put(src, "FirstLang.txt", FirstLangText);
        Put(src, "filelist.txt", FileLists.Format(listed));
        if (BatFileList is not null) Put(src, "batfilelist.txt", BatFileList);
        if (Priority is not null) Put(src, "Priority.txt", Priority);
        if (InitPack is not null) Put(src, "initPack.txt", InitPack);
        var package = Path.Combine(folder, "moonshell-" + Version + ".pkg");
        PackageWriter.Write(src, package);
        Directory.Delete(src, true);
        return package;
    }

    private void Put(string root, string relative, string text) => Put(root, relative, Encoding.UTF8.GetBytes(text));

    private void Put(string root, string relative, byte[] bytes)
    {
        if (XorKey != 0)
        {
            bytes = (byte[])bytes.Clone();
            FirstUtil.SimpleXor(bytes, XorKey);
        }
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
    }
}
