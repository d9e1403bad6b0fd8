/*
 * Builds three variants of the start bundles and hands out the folder of each. The first read of
 * Standard, WithoutAlert or Drawn runs Build, which writes prefab JSON and a font under a
 * temporary src folder, packs them into a sibling out folder and returns that one; later reads get
 * the same path. The bundle path constants are relative to it. The variants differ in the loading
 * view, and Drawn also in its font. The first two views are nested Node calls without positions,
 * while the drawn one is a template filled through Rect and Label.
 */
using Moonshell.Pack.Bundles;

namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>
/// The start bundles of a package, built once per test run with the pack tool's builder: the
/// font, the loading view, the clear-data box and the whole-package update view.
/// </summary>
public static class StartBundles
{
    /// <summary>
    /// These paths follow the source folders that Build writes:
    /// firstui/loadingview/LoadingView.prefab ends up in Android/firstui/loadingview.ab, where
    /// Android is the build target. Renaming a source folder means changing its constant too.
    /// </summary>
    public const string FontBundle = "Android/lib/ttffont/gamefont.ab";
    public const string ViewBundle = "Android/firstui/loadingview.ab";
    public const string AlertBoxBundle = "Android/firstui/firstalertbox.ab";
    public const string UpdateViewBundle = "Android/firstui/updateview.ab";

    /// <summary>
    /// Lazy runs each build on first use and once only, even when tests read it in parallel; a
    /// build that throws has its exception kept and thrown again on later reads. The delay also
    /// matters for order: Build uses the static prefab strings initialised further down, which
    /// would still be null if it ran right here.
    /// </summary>
    private static readonly Lazy<string> StandardFolder = new(() => Build("standard", withAlert: true));
    private static readonly Lazy<string> WithoutAlertFolder = new(() => Build("noalert", withAlert: false));
    private static readonly Lazy<string> DrawnFolder = new(() => Build("drawn", withAlert: true, drawn: true));

    /// <summary>A folder with "Android/…" start bundles (the view has its size alert).</summary>
    public static string Standard => StandardFolder.Value;

    /// <summary>The same, with a loading view that has no "go_alertcr".</summary>
    public static string WithoutAlert => WithoutAlertFolder.Value;

    /// <summary>A laid-out view for an 800 × 600 window with the CJK game font (screenshots).</summary>
    public static string Drawn => DrawnFolder.Value;

    public static readonly string[] All = { FontBundle, ViewBundle, AlertBoxBundle, UpdateViewBundle };

    /// <summary>
    /// The tag only makes the temporary folder's name recognisable. With drawn set, withAlert has
    /// no effect, because the drawn view is one fixed text that contains its own alert.
    /// </summary>
    private static string Build(string tag, bool withAlert, bool drawn = false)
    {
        var root = Directory.CreateTempSubdirectory("moonshell-startbundles-" + tag + "-").FullName;
        var src = Path.Combine(root, "src");
        Write(src, "firstui/loadingview/LoadingView.prefab", drawn ? DrawnLoadingViewPrefab : LoadingViewPrefab(withAlert));
        Write(src, "firstui/firstalertbox/FirstAlertBox.prefab", AlertBoxPrefab);
        Write(src, "firstui/updateview/UpdateView.prefab", UpdateViewPrefab);
        // The drawn view shows the Chinese start-up texts: it needs the CJK face.
        File.Copy(RepoFiles.Path(drawn ? "demo/fonts/wqy-microhei.ttf" : "demo/fonts/DejaVuSans.ttf"), Dir(Path.Combine(src, "lib/ttffont/gamefont/gamefont.ttf")));
        // A failed build is reported through the result, so it is turned into an exception
        // carrying the builder's errors; otherwise tests would go on with missing bundles.
        var result = BundleBuilder.Build(new BundleBuildOptions(src, Path.Combine(root, "out")) { Target = "Android" });
        if (!result.Succeeded) throw new InvalidOperationException("start bundles: " + string.Join("\n", result.Log.Errors));
        return Path.Combine(root, "out");
    }

    /// <summary>
    /// Creates the file's parent folder and returns the path unchanged, so the call can wrap an
    /// argument of File.Copy or File.WriteAllText, neither of which creates folders.
    /// </summary>
    private static string Dir(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }

    private static void Write(string root, string relative, string text) =>
        File.WriteAllText(Dir(Path.Combine(root, relative)), text);

    /// <summary>
    /// Components and children are comma-joined JSON fragments placed inside the brackets, so an
    /// empty string gives an empty list. The bool is spelled out by hand because C# would print
    /// True, which is not JSON. Names go in unescaped and must not contain quotes or backslashes.
    /// </summary>
    private static string Node(string name, string components = "", string children = "", bool active = true) =>
        $$"""{ "name": "{{name}}", "active": {{(active ? "true" : "false")}}, "transform": { "type": "RectTransform" }, "components": [ {{components}} ], "children": [ {{children}} ] }""";

    private const string TextC = """{ "type": "Moonshell.Engine.UI.Text" }""";
    /// <summary>
    /// Two components in one fragment, already joined by a comma, so it fits Node's components
    /// argument just as the single TextC does.
    /// </summary>
    private const string ButtonC = """{ "type": "Moonshell.Engine.UI.Image" }, { "type": "Moonshell.Engine.UI.Button" }""";

    /// <summary>
    /// Text_loading1cr starts inactive, as do the retry button and the alert. Without the alert,
    /// both go_alertcr and btn_retrycr are absent, not merely hidden.
    /// </summary>
    private static string LoadingViewPrefab(bool withAlert)
    {
        var texts = string.Join(", ",
            Node("Text_loadingcr", TextC), Node("Text_packversioncr", TextC), Node("Text_outversioncr", TextC),
            Node("Text_clearcr", TextC), Node("btn_clearcr", ButtonC), Node("Text_loading1cr", TextC, active: false));
        var bottom = string.Join(", ",
            Node("Slider_updatecr", """{ "type": "Moonshell.Engine.UI.Slider" }"""),
            Node("RawI_topcr", """{ "type": "Moonshell.Engine.UI.RawImage" }"""));
        // The standard view also has the optional retry button (hidden until a halt that may pass); the other lacks it.
        if (withAlert) texts += ", " + Node("btn_retrycr", ButtonC, active: false);
        var roots = new List<string> { Node("GameObject", children: texts), Node("go_bottomcr", children: bottom) };
        if (withAlert)
            roots.Add(Node("go_alertcr", children: string.Join(", ",
                Node("text_allsizecr", TextC), Node("btn_confirmcr", ButtonC), Node("btn_cancelcr", ButtonC)), active: false));
        return "{ \"format\": 1, \"root\": " +
               Node("LoadingView", """{ "type": "Moonshell.Engine.UI.Canvas" }, { "type": "Moonshell.Engine.UI.EventSystems.GraphicRaycaster" }""",
                   string.Join(", ", roots)) + " }";
    }

    /// <summary>
    /// Built by calling Node, so it cannot be a const and is set when the class is initialised.
    /// </summary>
    private static readonly string AlertBoxPrefab = "{ \"format\": 1, \"root\": " +
        Node("FirstAlertBox", children: string.Join(", ", Node("btn_rightcr", ButtonC), Node("btn_leftcr", ButtonC))) + " }";

    private static readonly string UpdateViewPrefab = "{ \"format\": 1, \"root\": " +
        Node("UpdateView", children: Node("btn_Updatecr", ButtonC)) + " }";

    /// <summary>
    /// The arguments are JSON arrays given as text. With both anchors and the pivot at [0, 1],
    /// position [20, -20] puts the top left corner 20 right of and 20 below the parent's; at height
    /// 30 it ends at -50, so the next label at -56 leaves a gap of 6.
    /// </summary>
    private static string Rect(string anchorMin, string anchorMax, string pos, string size, string pivot = "[0.5, 0.5]") =>
        $$"""{ "type": "RectTransform", "anchorMin": {{anchorMin}}, "anchorMax": {{anchorMax}}, "anchoredPosition": {{pos}}, "sizeDelta": {{size}}, "pivot": {{pivot}} }""";

    /// <summary>
    /// The font is named by bundle path without the Android/ prefix, then the asset name after the
    /// colon; it must match the font file Build copies. Labels are no raycast targets, so they do
    /// not take clicks from what lies beneath.
    /// </summary>
    private static string Label(string name, string rect, int size, string align = "MiddleCenter", string color = "#FFFFFFFF") =>
        $$"""{ "name": "{{name}}", "transform": {{rect}}, "components": [ { "type": "Moonshell.Engine.UI.Text", "fields": { "_font": { "$asset": "lib/ttffont/gamefont.ab:gamefont" }, "_fontSize": {{size}}, "_alignment": "{{align}}", "_color": "{{color}}", "_raycastTarget": false } } ] }""";

    /// <summary>
    /// Full is the minimum anchor and One the maximum: used together with a zero sizeDelta they
    /// stretch an object over its whole parent.
    /// </summary>
    private const string Full = "[0, 0]";
    private const string One = "[1, 1]";

    /// <summary>
    /// The view laid out for 800 × 600: background over the whole screen, the message above a slider
    /// near the bottom, the two version labels at the top left, the clear button at the top right.
    /// </summary>
    private static readonly string DrawnLoadingViewPrefab = $$"""
    { "format": 1, "root": { "name": "LoadingView", "transform": {{Rect(Full, One, "[0, 0]", "[0, 0]")}},
      "components": [ { "type": "Moonshell.Engine.UI.Canvas" }, { "type": "Moonshell.Engine.UI.EventSystems.GraphicRaycaster" } ],
      "children": [
        { "name": "go_bottomcr", "transform": {{Rect(Full, One, "[0, 0]", "[0, 0]")}}, "children": [
          { "name": "RawI_topcr", "transform": {{Rect(Full, One, "[0, 0]", "[0, 0]")}},
            "components": [ { "type": "Moonshell.Engine.UI.RawImage", "fields": { "_raycastTarget": false } } ] },
          { "name": "Slider_updatecr", "id": "slider", "transform": {{Rect("[0.5, 0]", "[0.5, 0]", "[0, 80]", "[600, 24]")}},
            "components": [ { "type": "Moonshell.Engine.UI.Slider", "fields": { "_fillRect": { "$ref": "fill" }, "_interactable": false } } ],
            "children": [
              { "name": "Background", "transform": {{Rect(Full, One, "[0, 0]", "[0, 0]")}},
                "components": [ { "type": "Moonshell.Engine.UI.Image", "fields": { "_color": "#202020FF" } } ] },
              { "name": "Fill", "id": "fill", "transform": {{Rect(Full, "[0, 1]", "[0, 0]", "[0, 0]")}},
                "components": [ { "type": "Moonshell.Engine.UI.Image", "fields": { "_color": "#30D040FF" } } ] } ] } ] },
        { "name": "GameObject", "transform": {{Rect(Full, One, "[0, 0]", "[0, 0]")}}, "children": [
          {{Label("Text_loadingcr", Rect("[0.5, 0]", "[0.5, 0]", "[0, 130]", "[700, 44]"), 28)}},
          {{Label("Text_packversioncr", Rect("[0, 1]", "[0, 1]", "[20, -20]", "[360, 30]", "[0, 1]"), 20, "MiddleLeft")}},
          {{Label("Text_outversioncr", Rect("[0, 1]", "[0, 1]", "[20, -56]", "[360, 30]", "[0, 1]"), 20, "MiddleLeft")}},
          {{Label("Text_clearcr", Rect("[1, 1]", "[1, 1]", "[-20, -70]", "[200, 30]", "[1, 1]"), 18)}},
          { "name": "btn_clearcr", "transform": {{Rect("[1, 1]", "[1, 1]", "[-20, -20]", "[140, 40]", "[1, 1]")}},
            "components": [ { "type": "Moonshell.Engine.UI.Image", "fields": { "_color": "#805020FF" } }, { "type": "Moonshell.Engine.UI.Button" } ] },
          {{Label("Text_loading1cr", Rect("[0.5, 0]", "[0.5, 0]", "[0, 40]", "[400, 30]"), 18)}} ] },
        { "name": "go_alertcr", "active": false, "transform": {{Rect("[0.5, 0.5]", "[0.5, 0.5]", "[0, 0]", "[400, 200]")}},
          "components": [ { "type": "Moonshell.Engine.UI.Image", "fields": { "_color": "#000000E0" } } ], "children": [
          {{Label("text_allsizecr", Rect("[0.5, 0.5]", "[0.5, 0.5]", "[0, 40]", "[360, 40]"), 22)}},
          { "name": "btn_confirmcr", "transform": {{Rect("[0.5, 0.5]", "[0.5, 0.5]", "[80, -50]", "[120, 40]")}},
            "components": [ { "type": "Moonshell.Engine.UI.Image" }, { "type": "Moonshell.Engine.UI.Button" } ] },
          { "name": "btn_cancelcr", "transform": {{Rect("[0.5, 0.5]", "[0.5, 0.5]", "[-80, -50]", "[120, 40]")}},
            "components": [ { "type": "Moonshell.Engine.UI.Image" }, { "type": "Moonshell.Engine.UI.Button" } ] } ] } ] } }
    """;
}
