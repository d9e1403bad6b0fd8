/*
 * Reads a finished release package back and checks it from three sides: the raw bytes of its
 * entries, the texts as the client's parsers see them, and the bundles as the engine opens them.
 * One DemoRelease is made for the class and shared by its tests, which compare its packages rather
 * than build their own. Application.PackagePath, BuildSettings and the loaded bundles are static
 * state, so the constructor and Dispose set them back around each test. A test that opens bundles
 * by jar URL sets Application.PackagePath first, and one that unmasks scripts loads the packaged
 * settings first.
 */
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;
using Moonshell.Pack.Release;

namespace Moonshell.Tools.Tests.Release;

public sealed class ReleasePackageTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DemoRelease _demo;
    private readonly string _oldPackage = Application.PackagePath;

    public ReleasePackageTests(DemoRelease demo)
    {
        _demo = demo;
        World.Reset();
        Debug.ConsoleEnabled = false;
        BuildSettings.Reset();
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so bundles left open by an assertion that threw,
    /// or by tests that don't unload theirs, don't reach the next test.
    /// </summary>
    public void Dispose()
    {
        Application.PackagePath = _oldPackage;
        BuildSettings.Reset();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
    }

    [Fact]
    public void The_package_holds_the_start_files_and_a_file_list_of_every_other_file()
    {
        var entries = DemoRelease.Entries(_demo.Result.PackagePath);

        Assert.All(entries.Keys, e => Assert.StartsWith("assets/", e));
        foreach (var name in new[]
                 {
                     "version.txt", "gameDefine.txt", "FirstLang.txt", "filelist.txt", "batfilelist.txt", "Priority.txt", "settings.json",
                     "Loading/bg_loading.png", "Android/Android", "Android/firstui/loadingview.ab", "Android/firstui/firstalertbox.ab",
                     "Android/firstui/updateview.ab", "Android/lib/ttffont/gamefont.ab", "Android/lua/lua_main.ab", "Android/lua/lua_config.ab",
                 })
            Assert.True(entries.ContainsKey("assets/" + name), name);
        Assert.Equal("version=1.0.0\n", Encoding.UTF8.GetString(entries["assets/version.txt"]));
        Assert.Contains("update_url=http://127.0.0.1:9/stamped/{0}/\n", Encoding.UTF8.GetString(entries["assets/gameDefine.txt"]));

        var list = FileLists.Parse(Encoding.UTF8.GetString(entries["assets/filelist.txt"]));
        // The file list can't list itself, since its own CRC would change its content, so it alone
        // is taken out. Assert.Equal compares in sequence, so the list must also be in ordinal
        // order, where capitals come first: Android/Android stands before version.txt.
        var expected = entries.Keys.Select(k => k["assets/".Length..]).Where(k => k != "filelist.txt").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(expected, list.Select(e => e.Path));
        foreach (var e in list)
        {
            var data = entries["assets/" + e.Path];
            Assert.Equal(FirstUtil.CrcText(data), e.Crc);
            // Sizes are whole kilobytes rounded up: 1 byte gives 1024 / 1024 = 1, 1024 bytes give
            // 2047 / 1024 = 1, 1025 bytes give 2048 / 1024 = 2, and an empty file gives 0.
            Assert.Equal((data.Length + 1023) / 1024, e.SizeKb);
        }

        // Hide mode's list is the package's own bundles, so nothing would be fetched.
        var bat = FileLists.Parse(Encoding.UTF8.GetString(entries["assets/batfilelist.txt"]));
        Assert.Equal(list.Where(e => e.Path.StartsWith("Android/", StringComparison.Ordinal)), bat);
    }

    [Fact]
    public void A_scrambled_package_is_the_plain_one_XORed_except_settings_and_built_in_resources()
    {
        var plain = DemoRelease.Entries(_demo.Result.PackagePath);
        var scrambled = DemoRelease.Entries(_demo.Scrambled.PackagePath);

        Assert.Equal(plain.Keys.Order(StringComparer.Ordinal), scrambled.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in scrambled)
        {
            var relative = name["assets/".Length..];
            if (relative == "settings.json" || relative.StartsWith("resources/", StringComparison.Ordinal))
            {
                Assert.Equal(plain[name], bytes);
                continue;
            }
            // This fails for an empty entry as well, since nothing in it could differ, so every
            // entry that reaches this line must have content.
            Assert.NotEqual(plain[name], bytes);
            // SimpleXor works in place, and bytes is the array the dictionary holds. Without the
            // copy the file list would be XORed here and again after the loop, which would turn it
            // back into its scrambled form.
            var copy = (byte[])bytes.Clone();
            FirstUtil.SimpleXor(copy, DemoRelease.XorKey);
            Assert.Equal(plain[name], copy);
        }
        // Lists carry the CRCs of the plain files, which are also the server's.
        var list = scrambled["assets/filelist.txt"];
        FirstUtil.SimpleXor(list, DemoRelease.XorKey);
        Assert.Equal(plain["assets/filelist.txt"], list);
    }

    [Fact]
    public void Masked_script_bundles_unmask_with_the_packaged_settings_to_their_text_assets()
    {
        var entries = DemoRelease.Entries(_demo.Result.PackagePath);
        BuildSettings.LoadJson(Encoding.UTF8.GetString(entries["assets/settings.json"]));
        // Each script bundle holds every script of its source folder, the entry and config scripts among them.
        var expected = new Dictionary<string, string>
        {
            ["Android/lua/lua_main.ab"] = "LuaStart",
            ["Android/lua/lua_config.ab"] = "GameConfig",
        };
        foreach (var (entry, script) in expected)
        {
            var masked = entries["assets/" + entry];
            // The masked form must not open. The loader gets a copy, so the array unmasked next
            // holds the packaged bytes whatever the loader does with its own.
            Assert.Null(AssetBundle.LoadFromMemory((byte[])masked.Clone()));
            Util.MaskData(masked);
            var bundle = AssetBundle.LoadFromMemory(masked);
            Assert.NotNull(bundle);
            var texts = bundle!.LoadAllAssets<TextAsset>();
            // The range cuts both ends off the entry name: Android/lua/lua_main.ab becomes
            // lua/lua_main, the source folder below Bundles.
            var folder = Path.Combine(_demo.Sources.Bundles, entry["Android/".Length..^".ab".Length]);
            var sources = Directory.GetFiles(folder, "*.lua").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray();
            // Without this check an empty source folder and an empty bundle would agree and pass.
            Assert.Contains(script, sources);
            Assert.Equal(sources, texts.Select(t => t.Name).Order(StringComparer.Ordinal));
            foreach (var text in texts)
                Assert.Equal(File.ReadAllText(Path.Combine(folder, text.Name + ".lua")), text.Text);
            bundle.Unload(true);
        }
    }

    [Fact]
    public void The_packaged_settings_keep_their_keys_and_gain_the_public_key_of_the_lists()
    {
        var entries = DemoRelease.Entries(_demo.Result.PackagePath);
        BuildSettings.LoadJson(Encoding.UTF8.GetString(entries["assets/settings.json"]));

        Assert.Equal(_demo.Key.PublicKeyText, ListSignature.ConfiguredPublicKey);
        Assert.Equal(99991, BuildSettings.GetInt("protoCheckModulus", 0));
        Assert.Equal(128, BuildSettings.GetIntArray("protoKeyTable")!.Length);
    }

    [Fact]
    public void The_start_bundles_open_from_the_package_and_give_every_view_element_with_the_cjk_font()
    {
        Application.PackagePath = _demo.Result.PackagePath;
        var folder = $"jar:file://{_demo.Result.PackagePath}!/assets/Android/";
        // The font comes first and its bundle stays open, because each text below must refer to
        // this very object, not to an equal font.
        var fontBundle = AssetBundle.LoadFromFile(folder + "lib/ttffont/gamefont.ab");
        var font = fontBundle!.LoadAsset<Font>("gamefont");
        Assert.NotNull(font);

        var view = Instantiate(folder + "firstui/loadingview.ab", "LoadingView");
        Assert.NotNull(view.GetComponent<Canvas>());
        foreach (var path in new[] { "GameObject/Text_loadingcr", "GameObject/Text_packversioncr", "GameObject/Text_outversioncr", "GameObject/Text_clearcr", "GameObject/Text_loading1cr", "go_alertcr/text_allsizecr" })
        {
            var text = view.Transform.Find(path)?.GameObject.GetComponent<Text>();
            Assert.True(text is not null, path);
            Assert.Same(font, text!.Font);
        }
        Assert.NotNull(view.Transform.Find("go_bottomcr/Slider_updatecr")!.GameObject.GetComponent<Slider>()!.FillRect);
        Assert.NotNull(view.Transform.Find("go_bottomcr/RawI_topcr")!.GameObject.GetComponent<RawImage>());
        foreach (var path in new[] { "go_alertcr/btn_confirmcr", "go_alertcr/btn_cancelcr", "GameObject/btn_clearcr" })
            Assert.True(view.Transform.Find(path)?.GameObject.GetComponent<Button>() is not null, path);
        // The alert starts hidden, yet Find reached its children above: a lookup by path also goes
        // through inactive objects.
        Assert.False(view.Transform.Find("go_alertcr")!.GameObject.ActiveSelf);

        var box = Instantiate(folder + "firstui/firstalertbox.ab", "FirstAlertBox");
        Assert.NotNull(box.Transform.Find("btn_rightcr")!.GameObject.GetComponent<Button>());
        Assert.NotNull(box.Transform.Find("btn_leftcr")!.GameObject.GetComponent<Button>());
        var offer = Instantiate(folder + "firstui/updateview.ab", "UpdateView");
        Assert.NotNull(offer.Transform.Find("btn_Updatecr")!.GameObject.GetComponent<Button>());

        // Every character of the views' texts has its glyph in the game font.
        var face = FontFace.For(font)!;
        // Passing true takes in the texts of inactive objects, such as those below go_alertcr,
        // which would be skipped otherwise.
        foreach (var text in new[] { view, box, offer }.SelectMany(o => o.GetComponentsInChildren<Text>(true)))
            Assert.All(text.text.Where(c => !char.IsWhiteSpace(c)), c => Assert.True(face.HasGlyph(c), $"{text.GameObject.Name}: '{c}'"));
    }

    [Fact]
    public void The_common_start_assets_open_from_the_package_as_the_font_template_and_the_gray_shader()
    {
        Application.PackagePath = _demo.Result.PackagePath;
        var entries = DemoRelease.Entries(_demo.Result.PackagePath);
        foreach (var path in ResourceManager.CommonFirstLoadPaths.Append(CommonUtil.GameFontPath))
            Assert.True(entries.ContainsKey("assets/Android/" + ResourceManager.ToBundlePath(path)), path);

        var folder = $"jar:file://{_demo.Result.PackagePath}!/assets/Android/";
        // The bundle named like its folder, Android/Android, holds the manifest that tells which
        // bundles each one depends on.
        var manifest = AssetBundle.LoadFromFile(folder + "Android")!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        var templateBundle = ResourceManager.ToBundlePath(CommonUtil.FontPrefabPath);
        // The template names the game font, so the manager opens the font's bundle before it.
        Assert.Equal(new[] { CommonUtil.GameFontPath }, manifest.GetAllDependencies(templateBundle));
        // The test loads the bundles by hand, so it must keep the manager's order itself: font
        // first, then the template that refers to it.
        var font = AssetBundle.LoadFromFile(folder + CommonUtil.GameFontPath)!.LoadAsset<Font>("gamefont");
        Assert.NotNull(font);
        var template = AssetBundle.LoadFromFile(folder + templateBundle)!.LoadAsset<GameObject>(CommonUtil.FontPrefabAsset);
        var fonts = template!.GetComponent<FontPrefabs>()!.fonts;
        Assert.Same(font, Assert.Single(fonts));

        var grayBundle = AssetBundle.LoadFromFile(folder + GrayUtil.GrayShaderPath);
        var gray = grayBundle!.LoadAsset<Shader>(Path.GetFileNameWithoutExtension(GrayUtil.GrayShaderPath));
        Assert.Equal(GrayUtil.GrayShaderName, gray!.Name);
    }

    [Fact]
    public void The_start_message_file_fills_every_message_slot()
    {
        var entries = DemoRelease.Entries(_demo.Result.PackagePath);
        // Slots are found by reflection over the public fields, so a newly added FIRST_MSG_ field
        // is covered without a change here. They are emptied first, so that text from the class or
        // from an earlier test can't pass for text from the file.
        var slots = typeof(FirstLang).GetFields().Where(f => f.Name.StartsWith("FIRST_MSG_", StringComparison.Ordinal)).ToList();
        foreach (var s in slots) s.SetValue(null, "");

        FirstLang.Apply(Encoding.UTF8.GetString(entries["assets/FirstLang.txt"]));

        Assert.All(slots, s => Assert.False(string.IsNullOrEmpty((string?)s.GetValue(null)), s.Name));
        Assert.StartsWith("获取版本信息失败", FirstLang.FIRST_MSG_4);
    }

    /// <summary>
    /// Opens a bundle, loads one prefab and returns an instance of it, with an assertion after each
    /// load so that a failure shows which step it was. The bundle stays loaded until Dispose.
    /// </summary>
    private static GameObject Instantiate(string url, string asset)
    {
        var bundle = AssetBundle.LoadFromFile(url);
        Assert.NotNull(bundle);
        var prefab = bundle!.LoadAsset<GameObject>(asset);
        Assert.NotNull(prefab);
        return EngineObject.Instantiate(prefab!);
    }
}
