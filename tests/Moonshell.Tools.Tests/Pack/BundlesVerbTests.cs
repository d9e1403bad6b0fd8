/*
 * Runs the packer's "bundles" verb on small source trees and inspects what it writes. Each test
 * fills a PackSource with files, runs the verb, and then loads the results through the engine's
 * AssetBundle, opens them as zip archives, or checks the error lines. The tests fix the contract
 * between packer and engine: lower-case bundle names, a manifest named after the target,
 * dependencies, stored type names and repeatable bytes. A failed build must leave no output.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Assets.Zip;

namespace Moonshell.Tools.Tests.Pack;

public sealed class BundlesVerbTests : IDisposable
{
    /// <summary>
    /// One source tree and output folder per test, removed by Dispose.
    /// </summary>
    private readonly PackSource _src = new();

    public void Dispose() => _src.Dispose();

    /// <summary>
    /// Makes two bundles with one dependency: the prefab in ui/login.ab points into lib/art.ab. A
    /// reference reads bundle:asset#sprite, so "lib/art.ab:sheet#ok" is the sprite "ok" cut from
    /// sheet.png. The material names "sheet" without a bundle, meaning its own, so icon and
    /// material lead to one texture.
    /// </summary>
    private void WriteGame()
    {
        _src.Write("UI/Login/Login.prefab", """
            { "root": { "name": "Login", "components": [ { "type": "PackProbe", "fields": {
                "count": 3, "icon": { "$asset": "lib/art.ab:sheet#ok" }, "material": { "$asset": "lib/art.ab:Plain" }, "target": { "$ref": "child" } } } ],
              "children": [ { "name": "Child", "id": "child" } ] } }
            """);
        _src.Write("lib/art/sheet.png", PackSource.Png(8, 8));
        _src.Write("lib/art/sheet.png.meta", """{ "type": "atlas", "sprites": [ { "name": "ok", "rect": [0, 0, 4, 4] } ] }""");
        _src.Write("lib/art/Plain.mat", """{ "shader": "UI/Default", "textures": { "_MainTex": "sheet" } }""");
        _src.Write("lib/art/readme.txt", "art");
    }

    [Fact]
    public void Builds_lower_case_bundles_and_the_manifest_named_after_the_target_with_progress_lines()
    {
        WriteGame();

        var (code, output, errors) = _src.Bundles();

        Assert.True(code == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The total of 3 is two bundles plus the manifest, which comes last. No target was given,
        // so this also fixes Android as the default.
        Assert.Equal(new[] { "[1/3] lib/art.ab", "[2/3] ui/login.ab", "[3/3] Android (manifest)" }, lines[..3]);
        Assert.True(File.Exists(Path.Combine(_src.Output, "Android", "ui", "login.ab")));
        Assert.True(File.Exists(Path.Combine(_src.Output, "Android", "lib", "art.ab")));

        World.Reset();
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(_src.Output, "Android", "Android"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "lib/art.ab", "ui/login.ab" }, manifest.GetAllAssetBundles());
        // Nobody declared this dependency; it follows from the prefab's references.
        Assert.Equal(new[] { "lib/art.ab" }, manifest.GetAllDependencies("ui/login.ab"));

        // The login prefab refers into this bundle, so it is loaded before the prefab is.
        AssetBundle.LoadFromFile(Path.Combine(_src.Output, "Android", "lib", "art.ab"));
        var login = AssetBundle.LoadFromFile(Path.Combine(_src.Output, "Android", "ui", "login.ab"))!;
        var probe = login.LoadAsset<PackProbe>("Login")!;
        Assert.Equal(3, probe.count);
        Assert.Equal("ok", probe.icon!.Name);
        // The same instance, not an equal one: the atlas sprite and the material must share a
        // single loaded texture.
        Assert.Same(probe.icon.Texture, probe.material!.MainTexture);
    }

    [Fact]
    public void Prefab_type_names_are_stored_in_full_and_builds_repeat_byte_for_byte()
    {
        WriteGame();
        Assert.Equal(0, _src.Bundles().Code);
        var login = Path.Combine(_src.Output, "Android", "ui", "login.ab");
        // Read into memory now, because the second build writes to the same paths.
        var first = File.ReadAllBytes(login);
        var firstManifest = File.ReadAllBytes(Path.Combine(_src.Output, "Android", "Android"));

        Assert.Equal(0, _src.Bundles().Code);

        // Anything that varies between runs, such as a time stamp or an unsorted file listing,
        // would break this equality.
        Assert.Equal(first, File.ReadAllBytes(login));
        Assert.Equal(firstManifest, File.ReadAllBytes(Path.Combine(_src.Output, "Android", "Android")));
        using var reader = ZipArchiveReader.OpenFile(login, out _)!;
        Assert.Equal("index.json", reader.EntryNames[0]);
        var prefab = System.Text.Encoding.UTF8.GetString(reader.ReadEntry("data/Login.prefab", out _)!);
        // The source says only "PackProbe"; the packer writes the name with its namespace.
        Assert.Contains("\"Moonshell.Tools.Tests.Pack.PackProbe\"", prefab);
        Assert.True(reader.TryGetEntry("data/Login.prefab", out var e) && !e.IsStored);
        using var art = ZipArchiveReader.OpenFile(Path.Combine(_src.Output, "Android", "lib", "art.ab"), out _)!;
        // PNG data is already compressed, so it is stored as it is, while the prefab's JSON above
        // is deflated.
        Assert.True(art.TryGetEntry("data/sheet.png", out var png) && png.IsStored);
    }

    [Fact]
    public void A_bundle_list_chooses_files_names_and_declared_dependencies()
    {
        _src.Write("scripts/main/LuaStart.lua", "print('start')");
        _src.Write("scripts/main/sub/Util.lua", "return {}");
        _src.Write("scripts/config/Items.lua", "return {}");
        // Names are normalised: "Lua/Lua_Main" becomes lua/lua_main.ab, and the dependency
        // "lua/lua_config" gains its extension. A folder entry takes in subfolders, which brings
        // in sub/Util.lua.
        _src.Write("bundles.json", """
            { "bundles": [
                { "name": "Lua/Lua_Main", "files": ["scripts/main/"], "dependencies": ["lua/lua_config"] },
                { "name": "lua/lua_config.ab", "files": ["scripts/config/Items.lua"] } ] }
            """);

        var (code, _, errors) = _src.Bundles("--target", "iOS");

        Assert.True(code == 0, errors);
        World.Reset();
        var manifest = AssetBundle.LoadFromFile(Path.Combine(_src.Output, "iOS", "iOS"))!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // The scripts hold no asset references, so this dependency can come only from the list.
        Assert.Equal(new[] { "lua/lua_config.ab" }, manifest.GetDirectDependencies("lua/lua_main.ab"));
        var main = AssetBundle.LoadFromFile(Path.Combine(_src.Output, "iOS", "lua", "lua_main.ab"))!;
        // Assets are named by file name alone, without folder or extension, so Util does not show
        // its "sub" folder.
        Assert.Equal(new[] { "LuaStart", "Util" }, main.LoadAllAssets<TextAsset>().Select(t => t.Name));
        Assert.Equal("print('start')", main.LoadAsset<TextAsset>("LuaStart")!.Text);
    }

    /// <summary>
    /// Columns are the file to write, its content, the file the error must name, and part of the
    /// message. The two can differ: a rectangle 9 wide on a 4×4 image is blamed on S.png, but an
    /// unknown key on S.png.meta. A reference without a bundle, like "missing", is looked up in the
    /// prefab's own bundle, ui/a.ab.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "ui/a/A.prefab", """{ "root": { "name": "A", "components": [ { "type": "NoSuchThing" } ] } }""", "ui/a/A.prefab", "unknown component type 'NoSuchThing'" },
        { "ui/a/A.prefab", """{ "root": { "name": "A", "components": [ { "type": "PackProbe", "fields": { "cuont": 1 } } ] } }""", "ui/a/A.prefab", "PackProbe has no serialized field 'cuont'" },
        { "ui/a/A.prefab", """{ "root": { "name": "A", "components": [ { "type": "PackProbe", "fields": { "icon": { "$asset": "missing" } } } ] } }""", "ui/a/A.prefab", "bundle 'ui/a.ab' has no asset 'missing'" },
        { "ui/a/A.prefab", """{ "root": { "name": "A", "components": [ { "type": "PackProbe", "fields": { "icon": { "$asset": "elsewhere.ab:x" } } } ] } }""", "ui/a/A.prefab", "bundle 'elsewhere.ab' is not part of this build" },
        { "ui/a/A.prefab", """{ "root": { "name": "A", "components": [ { "type": "PackProbe", "fields": { "icon": { "$asset": "notes" } } } ] } }""", "ui/a/A.prefab", "asset 'notes' is a text, which gives no Sprite" },
        { "ui/a/A.prefab", """{ "root": { "name": "A" """, "ui/a/A.prefab", "not valid JSON" },
        { "ui/a/M.mat", """{ "shader": "No/Such", "textures": { "_MainTex": "notes" } }""", "ui/a/M.mat", "shader 'No/Such' is not known" },
        { "ui/a/S.png.meta", """{ "type": "sprite", "rect": [0, 0, 9, 1] }""", "ui/a/S.png", "does not fit the 4×4 image" },
        { "ui/a/S.png.meta", """{ "type": "sprite", "colour": 1 }""", "ui/a/S.png.meta", "unknown key \"colour\"" },
        { "ui/a/B.png", "not an image", "ui/a/B.png", "not an image that can be decoded" },
        { "ui/a/F.ttf", "not a font", "ui/a/F.ttf", "not a TrueType or OpenType font" },
        { "ui/a/odd:name.txt", "x", "odd:name.txt", "no usable asset name" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_any_file_fails_the_build_naming_the_file_and_writes_nothing(string file, string content, string named, string expected)
    {
        // The cases lean on these two good files: "notes" is the text that cannot become a sprite,
        // and S.png is the image the .meta cases describe.
        _src.Write("ui/a/notes.txt", "notes");
        _src.Write("ui/a/S.png", PackSource.Png(4, 4));
        _src.Write(file, content);

        var (code, output, errors) = _src.Bundles();

        Assert.Equal(1, code);
        // One line has to carry both the file and the reason, so a match spread over two errors
        // does not count.
        Assert.Contains(errors.Split('\n'), l => l.StartsWith("error: ") && l.Contains(named) && l.Contains(expected));
        Assert.Contains("nothing was written", errors);
        // Faults must surface before the first progress line, that is, before any bundle is
        // reported as built.
        Assert.DoesNotContain("[1/", output);
        Assert.False(Directory.Exists(Path.Combine(_src.Output, "Android")));
    }

    /// <summary>
    /// Code 2 means the command line itself was wrong; code 1 means it was understood but the build
    /// could not go ahead, as with a source folder that does not exist.
    /// </summary>
    [Theory]
    [InlineData(new[] { "bundles" }, 2, "needs --source DIR and --out DIR")]
    [InlineData(new[] { "bundles", "--source", "x", "--out", "y", "--tagret", "iOS" }, 2, "unknown option --tagret")]
    [InlineData(new[] { "bundles", "--source", "/no/such/folder", "--out", "y" }, 1, "source folder '/no/such/folder' does not exist")]
    [InlineData(new[] { "bundels" }, 2, "unknown verb 'bundels'")]
    [InlineData(new[] { "bundles", "--source" }, 2, "option --source needs a value")]
    public void Bad_arguments_are_refused_with_an_error_line(string[] args, int exitCode, string expected)
    {
        var (code, _, errors) = _src.Run(args);

        Assert.Equal(exitCode, code);
        Assert.Contains(expected, errors);
    }
}
