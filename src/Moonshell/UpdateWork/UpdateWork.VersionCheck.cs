using System.Collections;
using System.Globalization;
using Moonshell.Engine;
using Moonshell.Engine.Networking;

namespace Moonshell;

// The version check: asks the update server what to do, then ends ready, halted, in the
// whole-package offer, or in the resource update.
public sealed partial class UpdateWork
{
    private IEnumerator CheckVersion()
    {
        if (string.IsNullOrEmpty(updateUrl))
        {
            Progress = 100;
            updateDone = true;
            yield break;
        }
        yield return BeginRequest(GetStampedUrl("check.txt"), 2);
        var checkText = EndRequestText(true);
        var packVersion = FirstUtil.PackVersion ?? "";
        if (checkText.Length > 0)
        {
            FirstResource.ParseCheckList(checkText);
            FirstResource.ResourceKey = FirstUtil.ApkId + "_" + packVersion;
            FirstResource.PackageKey = FirstUtil.PackageName + "_" + packVersion;
            if (FirstResource.UpdateUrlDic.TryGetValue(FirstResource.PackageKey, out var u)
                || FirstResource.UpdateUrlDic2.TryGetValue(FirstUtil.PackageName, out u)
                || FirstResource.UpdateUrlDic.TryGetValue(FirstResource.ResourceKey, out u)
                || FirstResource.UpdateUrlDic2.TryGetValue(FirstUtil.ApkId, out u))
                updateUrl = u;
            if (FirstResource.CheckDic.TryGetValue(FirstResource.PackageKey, out var hide)
                || FirstResource.CheckDic.TryGetValue(FirstResource.ResourceKey, out hide))
                FirstUtil.CheckHideCtr = hide;
            if ((FirstResource.SpcCheckDic.TryGetValue(FirstResource.PackageKey, out var spc)
                 || FirstResource.SpcCheckDic.TryGetValue(FirstResource.ResourceKey, out spc))
                && int.TryParse(spc, NumberStyles.Integer, CultureInfo.InvariantCulture, out var spcType))
                GameDefine.SpcType = spcType;
            luaMainPath = FirstResource.LuaMainPath;
            luaMainCrc = FirstResource.LuaMainCrc;
        }
        FirstUtil.UpdateUrl = updateUrl;

        if (FirstUtil.Hide())
        {
            ApmReporter.game_version = packVersion;
            FirstUtil.OutVersion = packVersion;
            FirstUtil.newVersion = packVersion;
            loadRootPath = updateUrl + packVersion + "/";
            FirstUtil.LoadRootPath = loadRootPath;
            if (EngineObject.IsAlive(loadingView))
            {
                loadingView!.SetVisibleLoadInfo(false);
                loadingView.SetOutVersion(packVersion);
            }
            var req = WebRequest.Get(FirstUtil.GetStreamingAssetsPathNoTarget() + "batfilelist.txt");
            yield return req.SendWebRequest();
            FirstResource.InitServerFileList(ReadRequestText(req, true, false));
            Progress = 100;
            updateDone = true;
            yield break;
        }

        if (EngineObject.IsAlive(loadingView))
        {
            loadingView!.ShowLoading();
            if (FirstUtil.mixCodePre.Length > 0)
            {
                loadingView.SetVisibleLoadInfo(true);
                if (checkText.Length == 0) loadingView.SetSlider(false);
            }
        }
        yield return BeginRequest(GetStampedUrl("version.txt"), 2);
        var versionText = EndRequestText(true);
        if (versionText.Length == 0)
        {
            LoadInfo = FirstLang.FIRST_MSG_4;
            updateDone = false;
            yield break;
        }
        if (sdkInitFailed) LoadInfo = FirstLang.FIRST_MSG_14;

        if (FirstUtil.XorKey == 0 && sdkName.Contains("IOS", StringComparison.Ordinal))
        {
            yield return BeginRequest(GetStampedUrl(sdkName + "_apkversion.txt"), 2);
            var apkVersionText = EndRequestText(true);
            if (apkVersionText.Length > 0)
            {
                var serverPack = FirstUtil.ReadAllLines(apkVersionText).FirstOrDefault() ?? "";
                var compare = string.CompareOrdinal(serverPack, packVersion);
                FirstUtil.WriteLog("{0} {1} {2}", serverPack, packVersion, compare);
                if (compare > 0)
                {
                    yield return BeginRequest(GetStampedUrl(sdkName + "_apkurl.txt"), 2);
                    var apkUrlText = EndRequestText(true);
                    if (apkUrlText.Length > 0)
                    {
                        FirstUtil.ApkUrl = FirstUtil.ReadAllLines(apkUrlText).FirstOrDefault() ?? "";
                        StartCoroutine(ShowPackageUpdateView());
                        LoadInfo = FirstLang.FIRST_MSG_19;
                        Progress = 100;
                        yield break;
                    }
                }
            }
        }

        var serverVersion = (FirstUtil.ReadAllLines(versionText).FirstOrDefault() ?? "").Trim();
        ApmReporter.game_version = serverVersion;
        var localVersion = FirstUtil.OutVersion ?? packVersion;
        var result = string.CompareOrdinal(serverVersion, localVersion);
        FirstUtil.WriteLog("CheckVer - MyVer:{0} ServerVer:{1} Compare:{2}", localVersion, serverVersion, result);
        if ((result > 0 || !initPackDone) && serverVersion != "0")
        {
            yield return UpdateResources(serverVersion);
            yield break;
        }
        Progress = 100;
        updateDone = true;
    }

    private IEnumerator UpdateResources(string svrVer)
    {
        loadRootPath = updateUrl + svrVer + "/";
        FirstUtil.LoadRootPath = loadRootPath;
        FirstUtil.OutVersion = svrVer;
        FirstUtil.newVersion = svrVer;
        if (EngineObject.IsAlive(loadingView)) loadingView!.SetOutVersion(svrVer);

        yield return BeginRequest(GetDownloadUrl("filelist.txt", null), 2);
        var list = EndRequestText(true);
        if (list.Length == 0)
        {
            LoadInfo = FirstLang.FIRST_MSG_8;
            yield return null;
            yield break;
        }
        FirstResource.InitServerFileList(list);

        yield return BeginRequest(GetDownloadUrl("basefilelist.txt", null), 3);
        var baseList = EndRequestText(true);
        if (baseList.Length == 0)
        {
            LoadInfo = FirstLang.FIRST_MSG_8;
            yield return null;
            yield break;
        }
        FirstResource.InitBaseFileDic(baseList);

        downloader = new UpdateDownloader(this);
        downloader.BuildAndStart();
    }

    private IEnumerator ShowPackageUpdateView()
    {
        var path = GetPath("firstui/updateview", out var isLocal);
        var req = WebRequest.Get(path);
        yield return req.SendWebRequest();
        var bundle = OpenBundle(req, isLocal, writeStartupLog: true);
        req.Dispose();
        if (bundle is null) yield break;
        var template = bundle.LoadAsset<GameObject>("UpdateView");
        if (template is not null)
        {
            var view = Instantiate(template);
            if (loadRoot is not null) view.Transform.SetParent(loadRoot.Transform, false);
            view.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            view.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            view.Transform.LocalScale = System.Numerics.Vector3.One;
            LayerMask.SetLayerRecursively(view, GameObject.Layer);
            var button = view.Transform.Find("btn_Updatecr")?.GameObject.GetComponent<Moonshell.Engine.UI.Button>();
            button?.OnClick.AddListener(OnPackageUpdateClicked);
        }
        bundle.Unload(false);
    }

    private static void OnPackageUpdateClicked()
    {
        FirstUtil.WriteLog("返回确认");
        Application.OpenURL(FirstUtil.ApkUrl);
        FirstUtil.QuitApplication();
    }
}
