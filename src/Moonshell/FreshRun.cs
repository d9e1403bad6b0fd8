using Moonshell.Engine;
using VaskSDK;
using VaskSDK.Desktop;

namespace Moonshell;

/// <summary>
/// Puts every process-wide value of the shell back the way a fresh process has it. Each piece of
/// state keeps its own reset next to its fields; this is the one list of them, so anything that plays
/// a new client in the same process (tests, benchmarks, a tool holding many runs) cannot miss one.
/// Set <see cref="Application.PersistentDataPath"/> first: the log and the preferences follow it.
/// </summary>
public static class FreshRun
{
    public static void Reset()
    {
        BuildSettings.Reset();
        InputLimits.Reset();
        MapToolSettings.Reset();
        FileDigestCheck.Reset();
        GameDefine.ResetForNewRun();
        Log.ResetForTests();
        FirstUtil.ResetForNewRun();
        FirstResource.ResetForNewRun();
        FirstLang.ResetForNewRun();
        UpdateWork.ResetForNewRun();
        EarlyUpdate.ResetForNewRun();
        ListSignature.ResetForNewRun();
        ResourceManager.ResetForNewRun();
        AtlasUtil.ResetForNewRun();
        CommonUtil.ResetForNewRun();
        GrayUtil.ResetForNewRun();
        MainLua.ResetForNewRun();
        LuaErrors.Reset();
        VaskSDKApi<VaskSDKClient>.ResetForTests();
        VaskCallbackHolder.ResetForTests();
        DesktopVaskBridge.ResetForTests();
        SpecialApiUtil.ResetForTests();
        ApmReporter.ResetForTests();
        RecordMsg.ResetForTests();
        CrashReporter.ResetForTests();
        FramePacing.Reset();
        Moonshell.Engine.Networking.WebRequest.CloseCachedArchives();
    }
}
