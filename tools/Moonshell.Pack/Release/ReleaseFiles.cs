namespace Moonshell.Pack.Release;

/// <summary>Names of the start-up and update files the client asks for, as the release verbs write them.</summary>
public static class ReleaseFiles
{
    public const string Version = "version.txt";
    public const string GameDefine = "gameDefine.txt";
    public const string FirstLang = "FirstLang.txt";
    public const string FileList = "filelist.txt";
    public const string BaseFileList = "basefilelist.txt";
    public const string BatFileList = "batfilelist.txt";
    public const string Priority = "Priority.txt";
    public const string CheckList = "check.txt";
    public const string Settings = "settings.json";
    public const string LoadingBackground = "Loading/bg_loading.png";

    /// <summary>Built-in resources: read by the engine itself, so never scrambled.</summary>
    public const string ResourcesFolder = "resources/";

    public const string ApkVersionSuffix = "_apkversion.txt";
    public const string ApkUrlSuffix = "_apkurl.txt";

    /// <summary>The two script bundles, masked in the package and on the server (names without the target folder).</summary>
    public static readonly string[] ScriptBundles = { "lua/lua_main.ab", "lua/lua_config.ab" };

    /// <summary>Bundles the start-up opens before the file index exists (names without the target folder).</summary>
    public static readonly string[] StartBundles =
        { "firstui/loadingview.ab", "firstui/firstalertbox.ab", "firstui/updateview.ab", "lib/ttffont/gamefont.ab" };

    /// <summary>Where the replacement script bundle of the check list's "luamain" line lies in a version folder.</summary>
    public const string LuaMainFile = "lua/luamain.ab";
}
