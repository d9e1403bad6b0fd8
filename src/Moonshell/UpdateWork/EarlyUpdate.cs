using System.Globalization;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;

namespace Moonshell;

/// <summary>
/// The network side of the start-up, begun on a worker as soon as the settings are read, while the
/// main thread still makes the scene, the window, the font and the loading view. It reads the
/// start files (reading only: the driver prepares the writable folder), asks the update server for
/// the check list, the version and the version's lists exactly as the driver will, checks their
/// signatures, and when the driver is sure to download without asking anyone (a local network or
/// a small update, room on the volume, nothing held by the SDK) it sends the first downloads into
/// the temporary folder through the five slots.
/// <para>
/// It decides nothing and logs nothing: the driver runs every step as before, in the same order,
/// at frame boundaries, and takes each answer (or download) from here instead of sending the
/// request itself, as if it had just arrived. Whatever the driver asks for that is not here yet,
/// or any case the worker does not follow (a package change, an apply to finish, a hidden or
/// whole-package update, an alert to show), ends the early work: from then on the driver sends its
/// own requests. What the early downloads stored is what any interrupted update leaves: whole,
/// checked files in the temporary folder.
/// </para>
/// </summary>
public sealed class EarlyUpdate
{
    /// <summary>Set to "0" in the client's environment to run the start-up without the early worker.</summary>
    public const string SwitchVariable = "MOONSHELL_EARLY_UPDATE";

    private static EarlyUpdate? _current;

    private readonly object _gate = new();
    private readonly Dictionary<string, EarlyAnswer> _answers = new(StringComparer.Ordinal);
    private EarlyDownloads? _downloads;
    private bool _ended;

    private EarlyUpdate()
    {
    }

    /// <summary>The worker's run (ends when it has sent what it can).</summary>
    public Task Work { get; private set; } = Task.CompletedTask;

    /// <summary>Why the worker stopped where it did (diagnostics and tests); null while it runs or when it sent downloads.</summary>
    public string? StoppedAt { get; private set; }

    /// <summary>Starts the worker for this process's start-up (the data folder and the package are set, the settings read).</summary>
    public static EarlyUpdate? Begin()
    {
        if (Environment.GetEnvironmentVariable(SwitchVariable) == "0") return null;
        var early = new EarlyUpdate();
        Interlocked.Exchange(ref _current, early)?.Discard();
        early.Work = Task.Run(early.RunAsync);
        return early;
    }

    /// <summary>The driver's first boot takes the early work (once); null when there is none.</summary>
    public static EarlyUpdate? Take() => Interlocked.Exchange(ref _current, null);

    /// <summary>Drops any early work left (a new run in tests).</summary>
    public static void ResetForNewRun() => Interlocked.Exchange(ref _current, null)?.Discard();

    private static string Key(string format, string name) => format + "\n" + name;

    /// <summary>
    /// The request the worker sent for NAME under the URL format FORMAT, taken once. None there
    /// means the driver is ahead of the worker or on another path: the early work ends.
    /// </summary>
    internal EarlyAnswer? TakeAnswer(string format, string name)
    {
        lock (_gate)
        {
            if (!_ended && _answers.Remove(Key(format, name), out var answer)) return answer;
        }
        Discard();
        return null;
    }

    /// <summary>The early downloads made from the version folder FORMAT; none (and the early work ends) otherwise.</summary>
    public EarlyDownloads? TakeDownloads(string format)
    {
        EarlyDownloads? downloads;
        lock (_gate)
        {
            downloads = _ended ? null : _downloads;
            _downloads = null;
        }
        if (downloads is not null && downloads.LoadRootFormat != format)
        {
            Abort(downloads);
            downloads = null;
        }
        // From here the download queue makes the fetches of the files it reaches.
        downloads?.StopLiningUp();
        Discard();
        return downloads;
    }

    /// <summary>Ends the early work: answers nobody took are dropped, downloads nobody took are stopped.</summary>
    public void Discard()
    {
        EarlyAnswer[] answers;
        EarlyDownloads? downloads;
        lock (_gate)
        {
            _ended = true;
            answers = _answers.Values.ToArray();
            _answers.Clear();
            downloads = _downloads;
            _downloads = null;
        }
        foreach (var answer in answers) answer.Request.Dispose();
        if (downloads is not null) Abort(downloads);
    }

    private static void Abort(EarlyDownloads downloads)
    {
        downloads.Slots.CancelWaiting();
        downloads.AbortUntaken();
        foreach (var fetch in downloads.Active.Values) fetch.Abort();
    }

    private bool Ended
    {
        get
        {
            lock (_gate) return _ended;
        }
    }

    private async Task RunAsync()
    {
        try
        {
            StoppedAt = await RunStepsAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever went wrong here, the driver does the same work itself and reports what it finds.
            StoppedAt = "error: " + e.Message;
        }
        // What it fetched before it stopped stays for the driver to take; the driver ends the rest.
    }

    /// <summary>The steps; the reason the worker stopped, or "downloads sent".</summary>
    private async Task<string?> RunStepsAsync()
    {
        if (!DataFolderLock.TryAcquire(Application.PersistentDataPath, out _)) return "data folder in use";
        if (File.Exists(ApplyJournal.CurrentPath)) return "an apply to finish";
        if (FirstUtil.XorKey != 0) return "scrambled package";

        var root = FirstUtil.GetStreamingAssetsPathNoTarget();
        var packVersionText = TextOf(await ReadAsync(root + "version.txt").ConfigureAwait(false));
        var packDefineText = TextOf(await ReadAsync(root + "gameDefine.txt").ConfigureAwait(false));
        var packListText = TextOf(await ReadAsync(root + "filelist.txt").ConfigureAwait(false));
        var packDefine = FirstUtil.ReadDefineLines(packDefineText);
        var packVersion = VersionOf(packVersionText) ?? "";

        // The writable folder as the driver will find it once prepared: new (its lists as the
        // package's), or of this package; a package change is reconciled by the driver alone.
        var outDir = FirstUtil.OutDir;
        string outVersionText, outDefineText, outListText;
        bool initPackDone;
        if (!Directory.Exists(outDir))
        {
            outVersionText = packVersionText;
            outDefineText = packDefineText;
            outListText = "";
            initPackDone = false;
        }
        else
        {
            var installed = FirstUtil.ReadAllLines(ReadOutFile(outDir + "packversion.txt")).FirstOrDefault() ?? "";
            if (installed.Length == 0 || installed != packVersion) return "package changed";
            initPackDone = (OutFileOr(outDir, "initPack.txt") ?? TextOf(await ReadAsync(root + "initPack.txt").ConfigureAwait(false))) == "1";
            outVersionText = OutFileOr(outDir, "version.txt") ?? packVersionText;
            outDefineText = OutFileOr(outDir, "gameDefine.txt") ?? packDefineText;
            outListText = OutFileOr(outDir, "filelist.txt") ?? TextOf(await ReadAsync(root + "filelist.txt").ConfigureAwait(false));
        }

        var updateUrl = packDefine.TryGetValue("update_url", out var packUrl) ? packUrl : "";
        var sdkName = packDefine.TryGetValue("SDKName", out var sdk) ? sdk : FirstUtil.SDKName;
        var apkId = packDefine.TryGetValue("id", out var id) ? id : FirstUtil.ApkId;
        var packageName = packDefine.ContainsKey("id") ? Application.Identifier : FirstUtil.PackageName;
        var outDefine = FirstUtil.ReadDefineLines(outDefineText);
        if (outDefine.TryGetValue("update_url", out var outUrl)) updateUrl = outUrl;
        var noCheck = outDefine.TryGetValue("nocheck", out var nc) && int.TryParse(nc, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : FirstUtil.noCheck;
        var localVersion = VersionOf(outVersionText) ?? packVersion;
        if (string.IsNullOrEmpty(updateUrl)) return "no update server";

        var signed = ListSignature.IsConfigured;
        var (checkBytes, checkStatus) = await FetchWithStatusAsync(updateUrl, "check.txt").ConfigureAwait(false);
        // A server without a check list answers 404: the version check goes on without one. Any
        // other failure (no answer, too long) is the driver's to report.
        if (checkBytes is null && checkStatus is >= 400 and < 500) checkBytes = Array.Empty<byte>();
        if (checkBytes is null) return "no check list";
        if (checkBytes.Length > 0)
        {
            if (signed && !await VerifiedAsync(updateUrl, "check.txt", checkBytes).ConfigureAwait(false)) return "check list refused";
            var check = CheckListChoice.Read(TextAsset.DecodeUtf8(checkBytes), noCheck, packageName + "_" + packVersion, packageName, apkId + "_" + packVersion, apkId);
            if (check.UpdateUrl is { } chosen) updateUrl = chosen;
            if ((check.Hide ?? FirstUtil.CheckHideCtr) == "1") return "hidden";
        }
        if (FirstUtil.XorKey == 0 && sdkName.Contains("IOS", StringComparison.Ordinal)) return "package offer";

        var versionBytes = await FetchAsync(updateUrl, "version.txt").ConfigureAwait(false);
        if (versionBytes is not { Length: > 0 }) return "no version";
        if (signed && !await VerifiedAsync(updateUrl, "version.txt", versionBytes).ConfigureAwait(false)) return "version refused";
        var serverVersion = (FirstUtil.ReadAllLines(TextAsset.DecodeUtf8(versionBytes)).FirstOrDefault() ?? "").Trim();
        var compare = string.CompareOrdinal(serverVersion, localVersion);
        if (!((compare > 0 || !initPackDone) && serverVersion != "0")) return "up to date";

        var loadRoot = updateUrl + serverVersion + "/";
        var listBytes = await FetchAsync(loadRoot, "filelist.txt").ConfigureAwait(false);
        if (listBytes is not { Length: > 0 }) return "no file list";
        if (signed && !await VerifiedAsync(loadRoot, "filelist.txt", listBytes).ConfigureAwait(false)) return "file list refused";
        var baseBytes = await FetchAsync(loadRoot, "basefilelist.txt").ConfigureAwait(false);
        if (baseBytes is not { Length: > 0 }) return "no base list";
        if (signed && !await VerifiedAsync(loadRoot, "basefilelist.txt", baseBytes).ConfigureAwait(false)) return "base list refused";
        IReadOnlyDictionary<string, string>? digests = null;
        if (signed)
        {
            var digestBytes = await FetchAsync(loadRoot, FileDigestList.FileName).ConfigureAwait(false);
            if (digestBytes is not { Length: > 0 }) return "no digest list";
            if (!await VerifiedAsync(loadRoot, FileDigestList.FileName, digestBytes).ConfigureAwait(false)) return "digest list refused";
            digests = FileDigestList.Parse(TextAsset.DecodeUtf8(digestBytes), out _);
            if (digests is null) return "digest list unreadable";
        }
        PatchIndex? patches = null;
        var patchBytes = await FetchAsync(loadRoot, PatchIndex.FileName).ConfigureAwait(false);
        if (patchBytes is { Length: > 0 } && (!signed || await VerifiedAsync(loadRoot, PatchIndex.FileName, patchBytes).ConfigureAwait(false)))
            patches = PatchIndex.Parse(TextAsset.DecodeUtf8(patchBytes), out _);

        // The downloads as the driver works them out: the base list's files that neither the
        // writable folder nor the package has with the same CRC; sizes as the lists give them.
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        var app = ListOf(packListText, sizes);
        var sd = ListOf(outListText, sizes);
        ListOf(TextAsset.DecodeUtf8(listBytes), sizes);
        var baseList = ListOf(TextAsset.DecodeUtf8(baseBytes), sizes);
        var wanted = new List<KeyValuePair<string, string>>();
        var totalKb = 0;
        foreach (var (path, crc) in baseList)
        {
            if (sd.TryGetValue(path, out var sdCrc) && sdCrc == crc) continue;
            if (app.TryGetValue(path, out var appCrc) && appCrc == crc) continue;
            wanted.Add(new KeyValuePair<string, string>(path, crc));
            totalKb += sizes.TryGetValue(path, out var kb) ? kb : 0;
        }
        if (wanted.Count == 0) return "nothing to fetch";
        if (!(totalKb <= 1024 || Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork)) return "size alert";
        if (UpdateWork.IsStopUpdate) return "held by the SDK";

        var tempDir = FirstUtil.OutTmpDir;
        var staged = StagedFiles.Read(tempDir);
        var need = DiskSpaceCheck.BytesToFetch(wanted.Select(w => w.Key), p => (sizes.TryGetValue(p, out var kb) ? kb : 0) * 1024L, staged)
                   + DiskSpaceCheck.Reserve + DiskSpaceCheck.BytesPerListedFile * (sd.Count + wanted.Count);
        var free = DiskSpaceCheck.FreeBytes(Application.PersistentDataPath);
        if (free is { } f && f < need) return "no room";

        if (digests is not null) FileDigestCheck.Trust(serverVersion, digests);
        FileDigestCheck.Install();
        // Left to the driver: files an earlier run left (they may pass by), patched files, unsafe paths.
        var crcs = new Dictionary<string, string>(StringComparer.Ordinal);
        var paths = new List<string>();
        foreach (var (path, crc) in wanted)
        {
            if (!FirstUtil.IsSafeListPath(path) || staged.Contains(path)) continue;
            if (patches?.Find(path, sd.TryGetValue(path, out var oldCrc) ? oldCrc : null) is not null) continue;
            crcs[path] = crc;
            paths.Add(path);
        }
        if (paths.Count == 0) return "nothing to send";
        var downloads = new EarlyDownloads(loadRoot, paths,
            path => VerifiedFetch.Create(UpdateDownloader.RequestFor(path, UpdateWork.FormatUrl(loadRoot, crcs[path]) + path, crcs[path],
                sizes.TryGetValue(path, out var kb) ? kb : 0)),
            staged, free);
        lock (_gate)
        {
            if (_ended) return "overtaken";
            _downloads = downloads;
        }
        downloads.LineUp();
        // Overtaken while lining up: the driver's Discard stops what is waiting; stop what came after it too.
        if (Ended) Abort(downloads);
        return "downloads sent";
    }

    /// <summary>Sends the request the driver will make for NAME under FORMAT and keeps it for the driver; the body, or null.</summary>
    private async Task<byte[]?> FetchAsync(string format, string name) => (await FetchWithStatusAsync(format, name).ConfigureAwait(false)).Bytes;

    /// <summary>As <see cref="FetchAsync"/>, with the answer's HTTP status (0 when nothing answered).</summary>
    private async Task<(byte[]? Bytes, long Status)> FetchWithStatusAsync(string format, string name)
    {
        var sink = new ListBodySink();
        var request = new WebRequest(UpdateWork.FormatUrl(format, UpdateWork.TimeStamp()) + name, WebRequest.MethodGet, sink)
        {
            MaxResponseBytes = InputLimits.MaxListBytes,
        };
        var body = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        request.TransferEnded = () => body.TrySetResult(sink.Bytes);
        var answer = new EarlyAnswer(request, sink);
        lock (_gate)
        {
            if (_ended) return (null, 0);
            _answers[Key(format, name)] = answer;
        }
        request.SendWebRequest();
        var bytes = await body.Task.ConfigureAwait(false);
        return (bytes, request.ResponseCode);
    }

    /// <summary>The list's signature file, fetched and kept like the list; true when it matches.</summary>
    private async Task<bool> VerifiedAsync(string format, string name, byte[] bytes)
    {
        var signature = await FetchAsync(format, name + ListSignature.Extension).ConfigureAwait(false);
        return signature is not null && ListSignature.Verify(bytes, TextAsset.DecodeUtf8(signature));
    }

    /// <summary>Reads a package entry or a local file for the worker's own use; null when it cannot.</summary>
    private static async Task<byte[]?> ReadAsync(string url)
    {
        var sink = new ListBodySink();
        using var request = new WebRequest(url, WebRequest.MethodGet, sink);
        var body = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        request.TransferEnded = () => body.TrySetResult(sink.Bytes);
        request.SendWebRequest();
        return await body.Task.ConfigureAwait(false);
    }

    private static string TextOf(byte[]? bytes) => bytes is null ? "" : TextAsset.DecodeUtf8(bytes);

    private static string ReadOutFile(string path)
    {
        try
        {
            return File.Exists(path) ? TextAsset.DecodeUtf8(File.ReadAllBytes(path)) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>The writable folder's copy of a start file, or null when it has none (the package's counts).</summary>
    private static string? OutFileOr(string outDir, string name) => File.Exists(outDir + name) ? ReadOutFile(outDir + name) : null;

    private static string? VersionOf(string? versionText) =>
        FirstUtil.ReadDefineLines(versionText).TryGetValue("version", out var v) ? v : null;

    /// <summary>A file list as the driver reads it (first entry of a path wins), its sizes laid over SIZES.</summary>
    private static Dictionary<string, string> ListOf(string? text, Dictionary<string, int> sizes)
    {
        var list = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in FirstUtil.ReadAllLines(text))
        {
            var fields = line.Split('\t');
            if (fields.Length is not (2 or 3)) continue;
            if (!list.TryAdd(fields[0], fields[1])) continue;
            if (fields.Length == 3)
                sizes[fields[0]] = int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
        }
        return list;
    }
}
