/*
 * Decides, from lists on the update server, whether the start-up goes on as it is, stops, offers a
 * new package or downloads files. LoadFirstAssets starts CheckVersion once the loading view has
 * been set up; CheckVersion hands over to UpdateResources, which loads the lists in a fixed order
 * and then starts the downloader. A list is requested with a Begin call, awaited, read by
 * EndRequestText and checked by VerifyList. Iterators cannot return values, so results pass
 * through fields such as listTrusted, patchIndex and lastListTooLarge, which have to be read
 * before the next request or check overwrites them.
 */
using System.Collections;
using System.Globalization;
using Moonshell.Engine;
using Moonshell.Engine.Networking;

namespace Moonshell;

// The version check: asks the update server what to do, then ends ready, halted, in the
// whole-package offer, or in the resource update.
public sealed partial class UpdateWork
{
    /// <summary>
    /// The verdict of the latest VerifyList run; read it straight after yielding on that routine,
    /// because the next list's check replaces it.
    /// </summary>
    private bool listTrusted;

    /// <summary>
    /// Ends the check with nothing to download. Setting updateDone is what makes Update hand over
    /// to Lua in a later frame, once IsStopUpdate is false; EndEarly first discards whatever the
    /// early worker began and nobody took.
    /// </summary>
    private void SetReady()
    {
        EndEarly();
        Progress = 100;
        updateDone = true;
        Phase = StartupPhase.Ready;
    }

    private IEnumerator CheckVersion()
    {
        Phase = StartupPhase.VersionCheck;
        // Without an update URL no server is asked, and the client starts with the files it has.
        if (string.IsNullOrEmpty(updateUrl))
        {
            SetReady();
            yield break;
        }
        ListSignature.WarnOnceIfUnconfigured();
        // The 2 is the share of the progress bar that EndRequestText adds when the request ends,
        // whether it succeeded or not.
        yield return Await(BeginCheckListRequest(2));
        // A failed request also gives an empty text here, so only lastListTooLarge, set by this
        // same call, tells an oversized answer from an absent one.
        var checkText = EndRequestText(true, out var checkBytes);
        var packVersion = FirstUtil.PackVersion ?? "";
        if (lastListTooLarge)
        {
            // Not the same as a check list that is not there: something answered, and it is not one.
            updateDone = false;
            Halt(FirstLang.FIRST_MSG_4);
            yield break;
        }
        // An empty check list does not stop the start-up: updateUrl then keeps the value read from
        // the define files.
        if (checkText.Length > 0)
        {
            // The check list picks the update server: it must be genuine before anything is taken from it.
            yield return VerifyList("check.txt", checkBytes, updateUrl, "check.txt" + ListSignature.Extension);
            if (!listTrusted)
            {
                updateDone = false;
                Halt(FirstLang.FIRST_MSG_4);
                yield break;
            }
            FirstResource.ParseCheckList(checkText);
            // Both keys end in the package version: id "7" with version "1.2.0" gives "7_1.2.0".
            FirstResource.ResourceKey = FirstUtil.ApkId + "_" + packVersion;
            FirstResource.PackageKey = FirstUtil.PackageName + "_" + packVersion;
            // The first hit wins: package name with version, package name alone, id with version,
            // id alone. An entry for one version therefore beats the general entry of the same
            // name, and with no hit updateUrl stays as it was.
            if (FirstResource.UpdateUrlDic.TryGetValue(FirstResource.PackageKey, out var u)
                || FirstResource.UpdateUrlDic2.TryGetValue(FirstUtil.PackageName, out u)
                || FirstResource.UpdateUrlDic.TryGetValue(FirstResource.ResourceKey, out u)
                || FirstResource.UpdateUrlDic2.TryGetValue(FirstUtil.ApkId, out u))
                updateUrl = u;
            if (FirstResource.CheckDic.TryGetValue(FirstResource.PackageKey, out var hide)
                || FirstResource.CheckDic.TryGetValue(FirstResource.ResourceKey, out hide))
                FirstUtil.CheckHideCtr = hide;
            // A value that is not a whole number leaves GameDefine.SpcType unchanged.
            if ((FirstResource.SpcCheckDic.TryGetValue(FirstResource.PackageKey, out var spc)
                 || FirstResource.SpcCheckDic.TryGetValue(FirstResource.ResourceKey, out spc))
                && int.TryParse(spc, NumberStyles.Integer, CultureInfo.InvariantCulture, out var spcType))
                GameDefine.SpcType = spcType;
            // StartLuaMain fetches this file before the hand-over, but only when the path, the CRC
            // and loadRootPath are all non-empty.
            luaMainPath = FirstResource.LuaMainPath;
            luaMainCrc = FirstResource.LuaMainCrc;
        }
        // Published only now, so that other code sees the URL the check list may have chosen.
        FirstUtil.UpdateUrl = updateUrl;

        // In this mode the package's own version counts as the current one, no version is compared
        // and the start-up goes straight to ready.
        if (FirstUtil.Hide())
        {
            ApmReporter.game_version = packVersion;
            FirstUtil.OutVersion = packVersion;
            FirstUtil.newVersion = packVersion;
            // Set although no download starts here: LoadDigestList below and GetDownloadUrl both
            // build their URLs on it.
            loadRootPath = updateUrl + packVersion + "/";
            FirstUtil.LoadRootPath = loadRootPath;
            if (EngineObject.IsAlive(loadingView))
            {
                loadingView!.SetVisibleLoadInfo(false);
                loadingView.SetOutVersion(packVersion);
            }
            // The package's own batfilelist.txt fills the server file list here. It is read as a
            // local file, so ReadRequestText unscrambles it when a key is set, and it also
            // disposes the request.
            var req = WebRequest.Get(FirstUtil.GetStreamingAssetsPathNoTarget() + "batfilelist.txt");
            yield return req.SendWebRequest();
            FirstResource.InitServerFileList(ReadRequestText(req, true, false));
            // Nothing is fetched now; files fetched later need the digest list (without it they are refused).
            if (ListSignature.IsConfigured) yield return LoadDigestList(packVersion);
            SetReady();
            yield break;
        }

        // The view can be absent, for example when its bundle did not open; the check then goes on
        // without showing anything.
        if (EngineObject.IsAlive(loadingView))
        {
            loadingView!.ShowLoading();
            if (FirstUtil.mixCodePre.Length > 0)
            {
                loadingView.SetVisibleLoadInfo(true);
                if (checkText.Length == 0) loadingView.SetSlider(false);
            }
        }
        yield return Await(BeginListRequest(updateUrl, "version.txt", 2));
        var versionText = EndRequestText(true, out var versionBytes);
        if (versionText.Length > 0)
        {
            yield return VerifyList("version.txt", versionBytes, updateUrl, "version.txt" + ListSignature.Extension);
            // A refused list is emptied so that it takes the same path as one that could not be
            // fetched: the halt below, with FIRST_MSG_4, for which the view offers a retry.
            if (!listTrusted) versionText = "";
        }
        if (versionText.Length == 0)
        {
            updateDone = false;
            Halt(FirstLang.FIRST_MSG_4);
            yield break;
        }
        // A failed SDK start changes only the message, not the course of the check. The SDK
        // routine runs beside this one, so its answer may still be outstanding at this point.
        if (sdkInitFailed) LoadInfo = FirstLang.FIRST_MSG_14;

        // A whole-package offer is looked for only with no scramble key set and an SDK name
        // containing "IOS"; otherwise the check goes straight on to the resource version.
        if (FirstUtil.XorKey == 0 && sdkName.Contains("IOS", StringComparison.Ordinal))
        {
            var apkVersionName = sdkName + "_apkversion.txt";
            yield return Await(BeginListRequest(updateUrl, apkVersionName, 2));
            var apkVersionText = EndRequestText(true, out var apkVersionBytes);
            if (apkVersionText.Length > 0)
            {
                // An unsigned offer is no offer: treated as a missing file.
                yield return VerifyList(apkVersionName, apkVersionBytes, updateUrl, apkVersionName + ListSignature.Extension);
                if (!listTrusted) apkVersionText = "";
            }
            if (apkVersionText.Length > 0)
            {
                var serverPack = FirstUtil.ReadAllLines(apkVersionText).FirstOrDefault() ?? "";
                // An ordinal text comparison: "1.2.1" against "1.2.0" is positive and leads to the
                // offer, while an equal or lower server text falls through to the resource check.
                var compare = string.CompareOrdinal(serverPack, packVersion);
                FirstUtil.WriteLog("{0} {1} {2}", serverPack, packVersion, compare);
                if (compare > 0)
                {
                    var apkUrlName = sdkName + "_apkurl.txt";
                    yield return Await(BeginListRequest(updateUrl, apkUrlName, 2));
                    var apkUrlText = EndRequestText(true, out var apkUrlBytes);
                    if (apkUrlText.Length > 0)
                    {
                        yield return VerifyList(apkUrlName, apkUrlBytes, updateUrl, apkUrlName + ListSignature.Extension);
                        if (!listTrusted) apkUrlText = "";
                    }
                    var apkUrl = FirstUtil.ReadAllLines(apkUrlText).FirstOrDefault() ?? "";
                    if (apkUrl.Length > 0 && !IsWebUrl(apkUrl))
                    {
                        // Only a web page is handed to the system's URL handler, never a file or an app scheme.
                        var message = "package offer refused: the package URL is not an http or https URL";
                        Moonshell.Engine.Debug.LogError(message);
                        ApmReporter.Error(message, MsgType.DownLoadNetFileFail);
                        apkUrl = "";
                    }
                    if (apkUrl.Length > 0)
                    {
                        FirstUtil.ApkUrl = apkUrl;
                        // No resource update follows an offer, so the early worker's requests are
                        // dropped. updateDone stays false, which keeps Update from handing over to
                        // Lua while the offer is shown.
                        EndEarly();
                        Phase = StartupPhase.PackageOffer;
                        StartCoroutine(ShowPackageUpdateView());
                        LoadInfo = FirstLang.FIRST_MSG_19;
                        Progress = 100;
                        yield break;
                    }
                }
            }
        }

        // Trimmed because the text is compared exactly and becomes a folder name in the URL; stray
        // white space would upset both.
        var serverVersion = (FirstUtil.ReadAllLines(versionText).FirstOrDefault() ?? "").Trim();
        ApmReporter.game_version = serverVersion;
        // The version kept in the writable folder counts first; the package's is used when that
        // one is unknown.
        var localVersion = FirstUtil.OutVersion ?? packVersion;
        var result = string.CompareOrdinal(serverVersion, localVersion);
        FirstUtil.WriteLog("CheckVer - MyVer:{0} ServerVer:{1} Compare:{2}", localVersion, serverVersion, result);
        // An unfinished first unpacking forces the update even for equal versions: server and
        // local "1.0.3" with initPack.txt at "0" go to UpdateResources, with "1" to SetReady.
        // PrepareOutDir writes that "0" for a new folder or a changed package. A server version of
        // "0" turns the update off in either case.
        if ((result > 0 || !initPackDone) && serverVersion != "0")
        {
            yield return UpdateResources(serverVersion);
            yield break;
        }
        SetReady();
    }

    /// <summary>
    /// Loads what the downloader needs and starts it. The routine ends while files are still
    /// arriving: Update then pumps the downloader, which reports back through OnDownloadsFinished
    /// or OnDownloadsHalted.
    /// </summary>
    private IEnumerator UpdateResources(string svrVer)
    {
        Phase = StartupPhase.ResourceUpdate;
        // Set before the first list request, since the lists, their signatures and GetDownloadUrl
        // all build on this version folder.
        loadRootPath = updateUrl + svrVer + "/";
        FirstUtil.LoadRootPath = loadRootPath;
        FirstUtil.OutVersion = svrVer;
        FirstUtil.newVersion = svrVer;
        if (EngineObject.IsAlive(loadingView)) loadingView!.SetOutVersion(svrVer);

        yield return Await(BeginListRequest(loadRootPath, "filelist.txt", 2));
        var list = EndRequestText(true, out var listBytes);
        if (list.Length > 0)
        {
            yield return VerifyList(svrVer + "/filelist.txt", listBytes, loadRootPath, "filelist.txt" + ListSignature.Extension);
            if (!listTrusted) list = "";
        }
        if (list.Length == 0)
        {
            // FIRST_MSG_8 with nothing appended is one of the messages MayPass accepts, so the
            // player can retry from the view.
            Halt(FirstLang.FIRST_MSG_8);
            yield return null;
            yield break;
        }
        // Replaces the empty server list that LoadStartFiles put in place.
        FirstResource.InitServerFileList(list);

        yield return Await(BeginListRequest(loadRootPath, "basefilelist.txt", 3));
        var baseList = EndRequestText(true, out var baseBytes);
        if (baseList.Length > 0)
        {
            yield return VerifyList(svrVer + "/basefilelist.txt", baseBytes, loadRootPath, "basefilelist.txt" + ListSignature.Extension);
            if (!listTrusted) baseList = "";
        }
        if (baseList.Length == 0)
        {
            Halt(FirstLang.FIRST_MSG_8);
            yield return null;
            yield break;
        }
        FirstResource.InitBaseFileDic(baseList);

        if (ListSignature.IsConfigured)
        {
            yield return LoadDigestList(svrVer);
            // HasList is asked rather than listTrusted, because a correctly signed list can still
            // fail to parse. The halt comes here since the downloads start right away and each
            // file would be refused.
            if (!FileDigestCheck.HasList)
            {
                Halt(FirstLang.FIRST_MSG_8);
                yield return null;
                yield break;
            }
        }

        // Has to finish before the downloader is built, which receives patchIndex; null there
        // means that files are fetched whole.
        yield return LoadPatchIndex(svrVer);

        // The downloads the early worker sent from these lists are taken over; its work ends here.
        var earlyDownloads = early?.TakeDownloads(loadRootPath);
        // Cleared without Discard, since the downloads now belong to the downloader; a later
        // EndEarly must not end them.
        early = null;
        downloader = new UpdateDownloader(this, earlyDownloads) { Patches = patchIndex };
        // Phase does not change here, so its setter does not run; the call is needed because a
        // non-null downloader brings the frame loop back to its normal pace.
        UpdatePacing();
        downloader.BuildAndStart();
    }

    /// <summary>
    /// Fetches and checks the version's signed digest list and puts it in force (see
    /// <see cref="FileDigestCheck"/>); a list that is missing, unsigned or malformed leaves none in
    /// force, logged and reported, so every file fetched afterwards is refused.
    /// </summary>
    private IEnumerator LoadDigestList(string version)
    {
        var name = version + "/" + FileDigestList.FileName;
        // Adds 0 to the progress bar.
        yield return Await(BeginListRequest(loadRootPath, FileDigestList.FileName, 0));
        var text = EndRequestText(true, out var bytes);
        if (text.Length == 0)
        {
            var message = name + " refused: the signed digest list could not be fetched";
            Moonshell.Engine.Debug.LogError(message);
            ApmReporter.Error(message, MsgType.ListSignatureFail);
            yield break;
        }
        yield return VerifyList(name, bytes, loadRootPath, FileDigestList.FileName + ListSignature.Extension);
        if (!listTrusted) yield break;
        var digests = FileDigestList.Parse(text, out var problem);
        if (digests is null)
        {
            var message = name + " refused: " + problem;
            Moonshell.Engine.Debug.LogError(message);
            ApmReporter.Error(message, MsgType.ListSignatureFail);
            yield break;
        }
        // Comes last, so a list that fails at any earlier step is not put in force by this
        // routine.
        FileDigestCheck.Trust(version, digests);
        FirstUtil.WriteLog("{0}: {1} file digests", name, digests.Count);
    }

    /// <summary>
    /// Runs on its own after CheckVersion has ended. If the bundle cannot be opened, OpenBundle has
    /// logged it and no view appears.
    /// </summary>
    private IEnumerator ShowPackageUpdateView()
    {
        var path = GetPath("firstui/updateview", out var isLocal);
        var req = WebRequest.Get(path);
        yield return req.SendWebRequest();
        // The bundle is opened from the request's data, so the request may be disposed only
        // afterwards.
        var bundle = OpenBundle(req, isLocal, writeStartupLog: true);
        req.Dispose();
        if (bundle is null) yield break;
        var template = bundle.LoadAsset<GameObject>("UpdateView");
        if (template is not null)
        {
            var view = Instantiate(template);
            // Without a loading root the view stays unparented; the local position, rotation and
            // scale are reset either way.
            if (loadRoot is not null) view.Transform.SetParent(loadRoot.Transform, false);
            view.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            view.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            view.Transform.LocalScale = System.Numerics.Vector3.One;
            LayerMask.SetLayerRecursively(view, GameObject.Layer);
            // The button is found by its child name; if the bundle lacks it, the view is shown
            // without a click handler.
            var button = view.Transform.Find("btn_Updatecr")?.GameObject.GetComponent<Moonshell.Engine.UI.Button>();
            button?.OnClick.AddListener(OnPackageUpdateClicked);
        }
        // Passes false, as LoadFirstAssets does for the loading view, because the view made from
        // this bundle stays in use.
        bundle.Unload(false);
    }

    private static void OnPackageUpdateClicked()
    {
        FirstUtil.WriteLog("返回确认");
        // Checked again at the click, since FirstUtil.ApkUrl is shared static state that may have
        // changed after the offer. The application quits whether or not the page was opened.
        if (IsWebUrl(FirstUtil.ApkUrl)) Application.OpenURL(FirstUtil.ApkUrl);
        else Moonshell.Engine.Debug.LogError("package URL refused: not an http or https URL");
        FirstUtil.QuitApplication();
    }

    /// <summary>An absolute http or https URL with a host.</summary>
    public static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>
    /// Sets <see cref="listTrusted"/>: true without a configured key (development: the lists are taken
    /// as they come), otherwise only when the list's signature file arrives and matches its bytes. A
    /// failure is logged and reported.
    /// </summary>
    private PatchIndex? patchIndex;

    /// <summary>
    /// The version's patch index, when it has one: optional, so a missing one is no error, and one
    /// whose signature fails is not used (every file is then fetched whole).
    /// </summary>
    private IEnumerator LoadPatchIndex(string svrVer)
    {
        // Cleared first, so a retried start-up does not keep the previous index when this routine
        // leaves early.
        patchIndex = null;
        // Bypasses EndRequestText on purpose of the optional file: a failed request is not
        // reported as an error and progress does not move.
        var (request, sink) = StartQuietRequest(loadRootPath, PatchIndex.FileName);
        yield return Await(request.Operation!);
        var ok = request.IsDone && request.Result == WebRequestResult.Success;
        // The body is in the sink when the early worker streamed it, else in the request. The
        // signature check needs these exact bytes, while the parser takes the text; both are read
        // before the request is disposed.
        var bytes = ok ? sink is null ? request.Data : sink.Bytes : null;
        var text = ok ? sink?.BodyText ?? request.Text : "";
        request.Dispose();
        if (!ok || text.Length == 0)
        {
            FirstUtil.WriteLog("no patch index");
            yield break;
        }
        yield return VerifyList(svrVer + "/" + PatchIndex.FileName, bytes, loadRootPath, PatchIndex.FileName + ListSignature.Extension);
        if (!listTrusted)
        {
            FirstUtil.WriteLog("patch index not used: every file is fetched whole");
            yield break;
        }
        // Lines that cannot be used are counted and left out; the remaining patches still apply.
        patchIndex = PatchIndex.Parse(text, out var skipped);
        if (skipped > 0) Moonshell.Engine.Debug.LogWarning($"patch index: {skipped} line(s) skipped (unreadable, or a path outside the folder)");
        FirstUtil.WriteLog("patch index: {0} patch(es)", patchIndex.Count);
    }

    /// <summary>
    /// A request that logs nothing (signatures, the patch index): the early worker's when it has
    /// it, else one sent now. The sink is set when the body is there and not in the request.
    /// </summary>
    private (WebRequest Request, ListBodySink? Sink) StartQuietRequest(string format, string name)
    {
        // Once the early worker lacks an answer, TakeEarlyAnswer lets go of it, and later requests
        // are sent from here.
        if (TakeEarlyAnswer(format, name) is { } answer) return (answer.Request, answer.Sink);
        var request = WebRequest.Get(FormatUrl(format, TimeStamp()) + name);
        // Keeps an oversized answer from being read in whole.
        request.MaxResponseBytes = InputLimits.MaxListBytes;
        request.SendWebRequest();
        return (request, null);
    }

    /// <summary>
    /// Leaves its verdict in listTrusted and does not stop the start-up itself; the caller chooses,
    /// halting for version.txt but only ignoring a patch index. The name serves the log and the
    /// report, and bytes must be the body exactly as received.
    /// </summary>
    private IEnumerator VerifyList(string name, byte[]? bytes, string format, string signatureName)
    {
        // With no key configured the verdict is true and no signature is requested.
        listTrusted = !ListSignature.IsConfigured;
        if (listTrusted) yield break;
        var (request, sink) = StartQuietRequest(format, signatureName);
        yield return Await(request.Operation!);
        // Stays null when the fetch fails, which is how the message below tells an unfetched
        // signature from one that does not match.
        string? signature = null;
        if (request.IsDone && request.Result == WebRequestResult.Success) signature = sink?.BodyText ?? request.Text;
        // Copied before Dispose, because the message is put together afterwards.
        var requestError = request.Error;
        request.Dispose();
        // A list without bytes is refused before any signature comparison.
        listTrusted = bytes is not null && ListSignature.Verify(bytes, signature);
        if (listTrusted)
        {
            FirstUtil.WriteLog("{0} signature ok", name);
            yield break;
        }
        var message = signature is null
            ? string.Format(CultureInfo.InvariantCulture, "{0} refused: its signature file could not be fetched ({1})", name, requestError)
            : string.Format(CultureInfo.InvariantCulture, "{0} refused: its signature does not match", name);
        Moonshell.Engine.Debug.LogError(message);
        ApmReporter.Error(message, MsgType.ListSignatureFail);
    }
}
