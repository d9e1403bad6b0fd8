using System.Globalization;
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell;

/// <summary>Start-up values and helpers of the start-up driver: folders, start configuration, CRC, scrambling.</summary>
public static class FirstUtil
{
    public static string SDKName = "";
    public static string ApkUrl = "";
    public static string ApkId = "";
    public static string PackageName = "";
    public static string? platform;
    public static string? newVersion;
    public static bool IsShowLog = true;
    public static string UpdateUrl = "";
    public static string LoadRootPath = "";
    public static string CheckHideCtr = "";
    public static string mixCodePre = "";
    public static string CtrPara1 = "";
    public static string CtrPara2 = "";
    public static Texture2D? BgLoading;
    public static AssetBundle? FontAb;
    public static int noCheck;
    public static List<string>? PriorityList;
    public static byte XorKey;

    public static string? PackVersion { get; set; }
    public static string? OutVersion { get; set; }

    private static readonly char[] LineBreaks = { '\r', '\n' };
    private static string? _outDir;
    private static string? _streamingAssetsPath;
    private static string? _packageRoot;

    /// <summary>Asks the SDK to release itself and calls back when it answered; wired by the SDK bridge.</summary>
    public static Action<Action>? ReleaseSdk;

    /// <summary>Quits the application; the scripts' exit helper replaces it once the Lua host exists.</summary>
    public static Action QuitApplication = Application.Quit;

    /// <summary>The writable folder: the persistent data folder + "out/".</summary>
    public static string OutDir => _outDir ??= Path.Combine(Application.PersistentDataPath, "out") + "/";

    /// <summary>The temporary download folder: the persistent data folder + "out_tmp/".</summary>
    public static string OutTmpDir => Path.Combine(Application.PersistentDataPath, "out_tmp") + "/";

    /// <summary>The package bundle folder; cached on first use, so ask only after the definition file set the platform.</summary>
    public static string StreamingAssetsPath => _streamingAssetsPath ??=
        GetStreamingAssetsPathNoTarget() + (string.IsNullOrEmpty(platform) ? "" : platform + "/");

    /// <summary>The package root: "jar:file://" + package path + "!/assets/".</summary>
    public static string GetStreamingAssetsPathNoTarget() =>
        _packageRoot ??= string.Format(CultureInfo.InvariantCulture, "jar:file://{0}!/assets/", Application.PackagePath);

    /// <summary>Forgets every start-up value and cached path (a new run in tests).</summary>
    public static void ResetForNewRun()
    {
        SDKName = ApkUrl = ApkId = PackageName = UpdateUrl = LoadRootPath = CheckHideCtr = mixCodePre = CtrPara1 = CtrPara2 = "";
        platform = null;
        ReleaseSdk = null;
        newVersion = null;
        IsShowLog = true;
        BgLoading = null;
        FontAb = null;
        noCheck = 0;
        PriorityList = null;
        XorKey = 0;
        PackVersion = OutVersion = null;
        _outDir = _streamingAssetsPath = _packageRoot = null;
    }

    public static string[] ReadAllLines(string? txt) =>
        string.IsNullOrEmpty(txt) ? Array.Empty<string>() : txt.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries);

    public static uint CRC32(byte[] bytes) => CRC32(bytes.AsSpan());

    /// <summary>
    /// The standard reflected CRC-32 (polynomial 0xEDB88320, start and final XOR 0xFFFFFFFF). The
    /// library's vectorised form gives the same value as the byte table at many times its speed,
    /// which matters when thousands of downloads are checked during the start-up.
    /// </summary>
    public static uint CRC32(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);

    /// <summary>The CRC as it appears in file lists: lower-case hexadecimal without leading zeros.</summary>
    public static string CrcText(ReadOnlySpan<byte> bytes) => CRC32(bytes).ToString("x", CultureInfo.InvariantCulture);

    public static void SimpleXor(byte[] data, byte key)
    {
        for (var i = 0; i < data.Length; i++) data[i] ^= key;
    }

    public static string GetSimpleXorString(byte[] data)
    {
        SimpleXor(data, XorKey);
        return TextAsset.DecodeUtf8(data);
    }

    public static bool Hide() => CheckHideCtr == "1";

    /// <summary>The start-up log: console only, while <see cref="IsShowLog"/> is on.</summary>
    public static void WriteLog(string msg, params object?[] args)
    {
        if (!IsShowLog) return;
        string text;
        try
        {
            text = args is { Length: > 0 } ? string.Format(CultureInfo.CurrentCulture, msg, args) : msg;
        }
        catch (FormatException)
        {
            text = msg + " " + string.Join(" ", args);
        }
        // Start-up lines carry server texts, list paths and URLs: escaped, so none of them forges a line.
        Moonshell.Engine.Debug.Log(LogText.Escape(text));
    }

    public static void CreateDirectory(string path)
    {
        if (Directory.Exists(path)) return;
        var parent = Path.GetDirectoryName(Path.GetFullPath(path).TrimEnd('/', '\\'));
        if (!string.IsNullOrEmpty(parent)) CreateDirectory(parent);
        Directory.CreateDirectory(path);
    }

    public static void CreateFileDirectory(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) CreateDirectory(dir);
    }

    /// <summary>Releases the SDK, then exits once it answered (at once when no SDK is wired).</summary>
    public static void ReleaseAndExit(bool isRemoveOut)
    {
        if (ReleaseSdk is null)
        {
            ExitApp(isRemoveOut);
            return;
        }
        ReleaseSdk(() => ExitApp(isRemoveOut));
    }

    public static void ExitApp(bool isRemoveOut)
    {
        if (isRemoveOut)
        {
            // The journal and the temporary folder go too: an apply or download left over from
            // before would otherwise be replayed into the fresh folder at the next start.
            AtomicFileWriter.DeleteQuietly(ApplyJournal.CurrentPath);
            DeleteFolder(OutTmpDir);
            DeleteFolder(OutDir);
        }
        QuitApplication();
    }

    private static void DeleteFolder(string folder)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Moonshell.Engine.Debug.LogError($"could not delete {folder}: {e.Message}");
        }
    }

    public static void RefreshShaderInEditor(GameObject go) { }

    /// <summary>
    /// The start-up definition file as the driver reads it: "key = value" lines, both trimmed, further
    /// "=" pieces ignored. Later lines win.
    /// </summary>
    public static Dictionary<string, string> ReadDefineLines(string? text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in ReadAllLines(text))
        {
            var pieces = line.Split('=');
            if (pieces.Length < 2) continue;
            result[pieces[0].Trim()] = pieces[1].Trim();
        }
        return result;
    }

    /// <summary>
    /// True when a downloaded list path may be written into the writable folder: it stays inside
    /// (see <see cref="IsInsidePath"/>) and is none of the files the client keeps there itself.
    /// </summary>
    public static bool IsSafeListPath(string? path) => IsInsidePath(path) && !IsClientStateFile(path!);

    /// <summary>The files the client writes into the writable folder's root for itself; a list never names them.</summary>
    public static readonly string[] ClientStateFiles = { "version.txt", "packversion.txt", "initPack.txt", "filelist.txt" };

    /// <summary>True for one of <see cref="ClientStateFiles"/> (any letter case: some volumes ignore it).</summary>
    public static bool IsClientStateFile(string path)
    {
        foreach (var name in ClientStateFiles)
            if (path.Equals(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// True when a list path stays inside its folder: relative, "/"-separated, no ".." segment,
    /// no drive or root.
    /// </summary>
    public static bool IsInsidePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        if (path.StartsWith('/') || Path.IsPathRooted(path)) return false;
        foreach (var segment in path.Split('/'))
            if (segment == "..") return false;
        return true;
    }

    internal static string Utf8(byte[] data) => Encoding.UTF8.GetString(data);
}
