using Moonshell.Pack.Bundles;

namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>
/// The start bundles of a package, built once per test run with the pack tool's builder: the
/// font, the loading view, the clear-data box and the whole-package update view.
/// </summary>
public static class StartBundles
{
    public const string FontBundle = "Android/lib/ttffont/gamefont.ab";
    public const string ViewBundle = "Android/firstui/loadingview.ab";
    public const string AlertBoxBundle = "Android/firstui/firstalertbox.ab";
    public const string UpdateViewBundle = "Android/firstui/updateview.ab";

    private static readonly Lazy<string> StandardFolder = new(() => Build("standard", withAlert: true));
    private static readonly Lazy<string> WithoutAlertFolder = new(() => Build("noalert", withAlert: false));

    /// <summary>A folder with "Android/…" start bundles (the view has its size alert).</summary>
    public static string Standard => StandardFolder.Value;

    /// <summary>The same, with a loading view that has no "go_alertcr".</summary>
    public static string WithoutAlert => WithoutAlertFolder.Value;

    public static readonly string[] All = { FontBundle, ViewBundle, AlertBoxBundle, UpdateViewBundle };

    private static string Build(string tag, bool withAlert)
    {
        var root = Directory.CreateTempSubdirectory("moonshell-startbundles-" + tag + "-").FullName;
        var src = Path.Combine(root, "src");
        Write(src, "firstui/loadingview/LoadingView.prefab", LoadingViewPrefab(withAlert));
        Write(src, "firstui/firstalertbox/FirstAlertBox.prefab", AlertBoxPrefab);
        Write(src, "firstui/updateview/UpdateView.prefab", UpdateViewPrefab);
        File.Copy(RepoFiles.Path("demo/fonts/DejaVuSans.ttf"), Dir(Path.Combine(src, "lib/ttffont/gamefont/gamefont.ttf")));
        var result = BundleBuilder.Build(new BundleBuildOptions(src, Path.Combine(root, "out")) { Target = "Android" });
        if (!result.Succeeded) throw new InvalidOperationException("start bundles: " + string.Join("\n", result.Log.Errors));
        return Path.Combine(root, "out");
    }

    private static string Dir(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }

    private static void Write(string root, string relative, string text) =>
        File.WriteAllText(Dir(Path.Combine(root, relative)), text);

    private static string Node(string name, string components = "", string children = "", bool active = true) =>
        $$"""{ "name": "{{name}}", "active": {{(active ? "true" : "false")}}, "transform": { "type": "RectTransform" }, "components": [ {{components}} ], "children": [ {{children}} ] }""";

    private const string TextC = """{ "type": "Moonshell.Engine.UI.Text" }""";
    private const string ButtonC = """{ "type": "Moonshell.Engine.UI.Image" }, { "type": "Moonshell.Engine.UI.Button" }""";

    private static string LoadingViewPrefab(bool withAlert)
    {
        var texts = string.Join(", ",
            Node("Text_loadingcr", TextC), Node("Text_packversioncr", TextC), Node("Text_outversioncr", TextC),
            Node("Text_clearcr", TextC), Node("btn_clearcr", ButtonC), Node("Text_loading1cr", TextC, active: false));
        var bottom = string.Join(", ",
            Node("Slider_updatecr", """{ "type": "Moonshell.Engine.UI.Slider" }"""),
            Node("RawI_topcr", """{ "type": "Moonshell.Engine.UI.RawImage" }"""));
        var roots = new List<string> { Node("GameObject", children: texts), Node("go_bottomcr", children: bottom) };
        if (withAlert)
            roots.Add(Node("go_alertcr", children: string.Join(", ",
                Node("text_allsizecr", TextC), Node("btn_confirmcr", ButtonC), Node("btn_cancelcr", ButtonC)), active: false));
        return "{ \"format\": 1, \"root\": " +
               Node("LoadingView", """{ "type": "Moonshell.Engine.UI.Canvas" }, { "type": "Moonshell.Engine.UI.EventSystems.GraphicRaycaster" }""",
                   string.Join(", ", roots)) + " }";
    }

    private static readonly string AlertBoxPrefab = "{ \"format\": 1, \"root\": " +
        Node("FirstAlertBox", children: string.Join(", ", Node("btn_rightcr", ButtonC), Node("btn_leftcr", ButtonC))) + " }";

    private static readonly string UpdateViewPrefab = "{ \"format\": 1, \"root\": " +
        Node("UpdateView", children: Node("btn_Updatecr", ButtonC)) + " }";
}
