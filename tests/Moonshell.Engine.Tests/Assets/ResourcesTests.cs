/*
 * Checks Resources against a small package built for each test: the constructor writes source
 * files to a temporary folder, packs them and points Application.PackagePath at the result.
 * Lookups then go through the registered entries first and the package second. The package path is
 * static, so Dispose puts the old one back.
 */
using Moonshell.Engine.Assets;
using Moonshell.Pack.Packaging;

namespace Moonshell.Engine.Tests.Assets;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _temp = AssetFiles.TempFolder("resources");
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the path before the
    /// constructor replaces it.
    /// </summary>
    private readonly string _oldPackage = Application.PackagePath;

    public ResourcesTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        Application.PersistentDataPath = Path.Combine(_temp, "data");
        var src = Path.Combine(_temp, "pkg");
        AssetFiles.Write(src, "settings.json", "{}");
        AssetFiles.Write(src, "resources/config.txt", "key=value");
        AssetFiles.Write(src, "resources/ui/Alert.prefab", """
            { "root": { "name": "whatever", "components": [ { "type": "ProbePanel", "fields": {
                "notes": { "$asset": "config" }, "picture": { "$asset": "ui/pic" } } } ] } }
            """);
        AssetFiles.Write(src, "resources/ui/pic.png", AssetFiles.Png(3, 1, BundleKit.Green));
        AssetFiles.Write(src, "resources/data/table.bytes", new byte[] { 9, 8, 7 });
        Application.PackagePath = Path.Combine(_temp, "game.pkg");
        PackageWriter.Write(src, Application.PackagePath);
    }

    public void Dispose()
    {
        Application.PackagePath = _oldPackage;
        AssetFiles.Delete(_temp);
    }

    [Fact]
    public void Text_and_prefab_resources_load_from_the_package_by_path_without_extension()
    {
        var config = Resources.Load<TextAsset>("config");
        Assert.Equal("key=value", config!.Text);
        Assert.Same(config, Resources.Load("config"));
        // The extension is optional, and both spellings must lead to the one cached instance, or
        // identity comparisons in game code would break.
        Assert.Same(config, Resources.Load<TextAsset>("config.txt"));
        Assert.Equal(new byte[] { 9, 8, 7 }, Resources.Load<TextAsset>("data/table")!.Bytes);

        var alert = Resources.Load<GameObject>("ui/Alert")!;
        // The object is named after its file; the "whatever" in the JSON is overridden.
        Assert.Equal("Alert", alert.Name);
        Assert.False(alert.ActiveInHierarchy);
        // Asking for a component type loads the prefab at that path and returns the component on
        // it, from the same cached prefab.
        var panel = Resources.Load<ProbePanel>("ui/Alert")!;
        Assert.Same(alert.GetComponent<ProbePanel>(), panel);
        Assert.Same(config, panel.notes);
        Assert.Equal(3, panel.picture!.Width);

        var copy = EngineObject.Instantiate(alert);
        Assert.Equal("Alert(Clone)", copy.Name);
        Assert.Equal(1, copy.GetComponent<ProbePanel>()!.Awakes);
    }

    /// <summary>
    /// The rows cover an absent path, a prefab, an image, an empty path and a folder; a resource of
    /// the wrong type is answered like a missing one, without an exception.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("ui/Alert")]
    [InlineData("ui/pic")]
    [InlineData("")]
    [InlineData("ui")]
    public void Missing_or_not_text_gives_null(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
    }

    [Fact]
    public void Registered_resources_come_first_and_need_no_package()
    {
        var registered = Resources.RegisterText("config", "from memory");
        Assert.Same(registered, Resources.Load<TextAsset>("config"));
        // The registered text hides the package entry of that path, and a request for another type
        // still gives null.
        Assert.Null(Resources.Load<GameObject>("config"));

        // Pointing at a package that does not exist shows that registered entries never need it,
        // while table, which lives in the package, is now gone.
        Application.PackagePath = Path.Combine(_temp, "no-such.pkg");
        Resources.RegisterText("only/here", "x");
        Assert.Equal("x", Resources.Load<TextAsset>("only/here")!.Text);
        Assert.Null(Resources.Load<TextAsset>("data/table"));

        Assert.True(Resources.Unregister("only/here"));
        Assert.Null(Resources.Load<TextAsset>("only/here"));
    }

    [Fact]
    public void A_fresh_world_starts_without_the_old_worlds_registrations()
    {
        Resources.RegisterText("config", "old world");

        World.Reset();

        Assert.Equal("key=value", Resources.Load<TextAsset>("config")!.Text);
    }
}
