using Moonshell.Engine.Assets;
using Moonshell.Tests.resources;

namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>The least game a package needs for the asset bundle manager's start-up loads and the Lua host to run.</summary>
public static class GameContent
{
    /// <summary>A script bundle of text assets, masked as the release tool masks it.</summary>
    public static byte[] Scripts(string path, params (string Name, string Text)[] scripts)
    {
        var bytes = TestBundles.Bundle(path + ".ab", null, scripts.Select(s => BundleAsset.Text(s.Name, s.Text)).ToArray());
        Util.MaskData(bytes);
        return bytes;
    }

    /// <summary>Adds the scripts ("LuaStart" as given), the common start assets and the manifest to the package.</summary>
    public static StartupPackage WithMinimalGame(this StartupPackage package, string luaStart = "function FirstInit() end") =>
        package
            .File("Android/lua/lua_main.ab", Scripts("lua/lua_main", ("LuaStart", luaStart)))
            .File("Android/lua/lua_config.ab", Scripts("lua/lua_config", ("config", "return {}")))
            .File("Android/prefab/ui/common/fontprefab.ab", TestBundles.Bundle("prefab/ui/common/fontprefab.ab", null, BundleAsset.Text("FontPrefab", "fonts")))
            .File("Android/shader/ui/ui-default-gray.ab", TestBundles.Bundle("shader/ui/ui-default-gray.ab", null, BundleAsset.ShaderAsset("ui-default-gray", "UI/Gray")))
            .File("Android/Android", TestBundles.Manifest("Android", new Dictionary<string, List<string>>()));
}
