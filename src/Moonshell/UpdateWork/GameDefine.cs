using Moonshell.Engine.Assets;

namespace Moonshell;

/// <summary>
/// Runtime definition values the scripts read and write. The start-up copies its values in at the
/// hand-over; the definition file reader fills the rest.
/// </summary>
public static class GameDefine
{
    public static string SERVERLIST_URL = "";
    public static bool isActiveSDK;
    public static string RECORD_URL = "";
    public static string FEEDBACK_TIP = "";
    public static string SDKName = "";
    public static bool isShowLog;
    public static string GameName = "";
    public static string WelcomeWord = "";
    public static int tempAgentId = 1;
    public static string UpdateUrl = "";
    public static string LoadRootPath = "";
    public static string CheckHideCtr = "";
    public static string CtrPara1 = "";
    public static string CtrPara2 = "";
    public static Texture2D? BgLoading;
    public static string MixCodePre = "";
    public static int resType;
    public static int SpcType;

    // Developer switches, set by the scripts only.
    public static bool EditorShowCollision;
    public static bool EditorShowTileLine;
    public static bool EditorNoTarget;
    public static bool EditorShowEffectTime;
    public static bool EditorShowAttr;
    public static bool EditorShowGoodsId;
    public static bool EditorClickBuy;
    public static long EditorShowAttrID = -1;
    public static string EditorRefreshPath = "";
    public static string EditorRefreshScript = "";

    /// <summary>Called with (sound name, extra) when a UI element is clicked.</summary>
    public static Action<string, string>? UIClickSound;

    // Platform flags, fixed per build.
    public static readonly bool IS_EDITOR = false;
    public static readonly bool IS_ANDROID = true;
    public static readonly bool IS_IOS = false;
    public static readonly bool IS_STANDALONE = false;

    public static bool IsSpc() => SpcType > 0;

    /// <summary>Every value back to what a fresh process starts with (part of <see cref="FreshRun"/>).</summary>
    public static void ResetForNewRun()
    {
        SERVERLIST_URL = RECORD_URL = FEEDBACK_TIP = SDKName = GameName = WelcomeWord = "";
        UpdateUrl = LoadRootPath = CheckHideCtr = CtrPara1 = CtrPara2 = MixCodePre = "";
        isActiveSDK = isShowLog = false;
        tempAgentId = 1;
        BgLoading = null;
        resType = SpcType = 0;
        EditorShowCollision = EditorShowTileLine = EditorNoTarget = EditorShowEffectTime = false;
        EditorShowAttr = EditorShowGoodsId = EditorClickBuy = false;
        EditorShowAttrID = -1;
        EditorRefreshPath = EditorRefreshScript = "";
        UIClickSound = null;
    }

    /// <summary>Reads the runtime definition values from a key=value text; an empty text changes nothing.</summary>
    public static void Init(string? txt)
    {
        if (string.IsNullOrEmpty(txt)) return;
        var config = new TxtConfig();
        config.Load(txt);
        if (config.Analyze())
        {
            var marker = StartupSettings.Marker;
            GameName = config.GetString("productName", "");
            SERVERLIST_URL = config.GetString("serverlist_url", "");
            if (FirstResource.ServerListDic.TryGetValue(FirstResource.PackageKey, out var url)
                || FirstResource.ServerListDic2.TryGetValue(FirstUtil.PackageName, out url)
                || FirstResource.ServerListDic.TryGetValue(FirstResource.ResourceKey, out url)
                || FirstResource.ServerListDic2.TryGetValue(FirstUtil.ApkId, out url))
                SERVERLIST_URL = url;
            isActiveSDK = config.GetString("isAc", "") != marker;
            isShowLog = config.GetString("isShowLog", "") == marker;
            FEEDBACK_TIP = config.GetString("feedbackTip", "");
            WelcomeWord = config.GetString("WelcomeWord", "");
            tempAgentId = config.GetInt("agentid", 1);
            MixCodePre = config.GetString("mixCodePre", "");
            resType = config.GetInt("resType", 0);
        }
        config.dispose();
        Log.Debug("GameDefineisActiveSDK=" + (isActiveSDK ? "True" : "False"));
    }
}
