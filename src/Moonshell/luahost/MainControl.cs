using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Turns the finished start-up into a running game: copies the start-up results into the values
/// the rest of the client reads, hands the local file index to the asset bundle manager and, once
/// its start-up loads are done, adds the Lua host and calls the scripts' "FirstInit".
/// </summary>
public sealed class MainControl : SingletonComponent<MainControl>
{
    private MainLua? mainLua;

    public MainLua? Lua => mainLua;

    /// <summary>True once the asset bundle manager reported its start-up loads done.</summary>
    public bool ResourcesReady { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        // The Lua host lives on this object: it stays when the scripts load the game's own scene,
        // which takes the start-up scene's objects (the loading view, its camera) away.
        DontDestroyOnLoad(GameObject);
        if (GameObject.GetComponent<ClientCmd>() is null) GameObject.AddComponent<ClientCmd>();
        GameSetting.Init();
        InitResources();
    }

    private void InitResources()
    {
        Global.OutVersion = FirstUtil.OutVersion;
        Global.PackVersion = FirstUtil.PackVersion;
        GameDefine.SDKName = FirstUtil.SDKName;
        GameDefine.isShowLog = FirstUtil.IsShowLog;
        GameDefine.UpdateUrl = FirstUtil.UpdateUrl;
        GameDefine.LoadRootPath = FirstUtil.LoadRootPath;
        GameDefine.CheckHideCtr = FirstUtil.CheckHideCtr;
        GameDefine.BgLoading = FirstUtil.BgLoading;
        GameDefine.CtrPara1 = FirstUtil.CtrPara1;
        GameDefine.CtrPara2 = FirstUtil.CtrPara2;

        var manager = ResourceManager.Instance;
        if (manager is null)
        {
            Log.Error("MainControl: no asset bundle manager (the application is quitting)");
            return;
        }
        // The manager copies what it needs before this returns: the index is cleared right after.
        manager.InitFileDic(FirstResource.AppFileDic, FirstResource.SdFileDic, FirstResource.ServerFileDic, OnResourcesReady);
        FirstResource.ClearFileDics();
        RecordMsg.Init();
        var font = FirstUtil.FontAb is { IsUnloaded: false } fontBundle ? fontBundle.LoadAsset("gamefont") : null;
        manager.MualAddAsset(CommonUtil.GameFontPath, font, 1);
    }

    private void OnResourcesReady()
    {
        if (ResourcesReady) return;
        ResourcesReady = true;
        CommonUtil.SetGameFont();
        mainLua = GameObject.GetComponent<MainLua>() ?? GameObject.AddComponent<MainLua>();
        mainLua.FirstInit();
    }
}
