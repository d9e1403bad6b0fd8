/*
 * Writes a complete set of asset sources into a temp folder and builds them into real bundles, so
 * tests read what the pack tool truly produces. The constructor writes the sources first, then
 * runs the builder for the target "Android", and fails at once if the build does. Tests then find
 * the output through BundlePath, and Dispose deletes sources and output together. Expected values
 * in the tests repeat the numbers and names written here, so the two must change together.
 */
using Moonshell.Pack.Bundles;

namespace Moonshell.Engine.Tests.Assets;

/// <summary>
/// A small game source folder built with the pack tool's builder: "lib/base.ab" ← "ui/common.ab" ←
/// "ui/login.ab" (a prefab using both), and the scene bundle "scenes/town.ab".
/// </summary>
public sealed class BundleKit : IDisposable
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);

    /// <summary>
    /// "$ref" points to an id within the prefab, even one declared further down, such as "ok".
    /// "$asset" is "bundle:name", with "#part" for a sprite of an atlas; without a bundle, as in
    /// "readme", it means the prefab's own. The value of "big" is beyond the range of an int, so a
    /// reader that narrows it would be caught.
    /// </summary>
    public const string LoginPrefab = """
    {
      "format": 1,
      // Comments are allowed in sources; the pack tool drops them.
      "root": {
        "name": "LoginRoot", "id": "root", "layer": 5, "tag": "Login",
        "transform": { "type": "Transform", "localPosition": [1, 2, 3], "localEulerAngles": [0, 90, 0], "localScale": [2, 2, 2] },
        "components": [
          { "type": "ProbePanel", "id": "panel", "fields": {
              "count": 7, "big": 9000000000, "ratio": 0.25, "flag": true, "title": "登录", "mode": "Busy",
              "size": [3, 4], "offset": { "x": 1, "y": 2, "z": 3 }, "margins": [1, 2, 3, 4], "turn": [0, 0, 0, 1],
              "tint": "#FF000080", "shade": [1, 2, 3, 4], "area": [1, 2, 30, 40],
              "numbers": [1, 2, 3], "tags": ["a", "b"], "entry": { "key": "k", "value": 5 },
              "entries": [ { "key": "x", "value": 1 }, { "key": "y", "value": 2 } ], "range": { "min": 0.5, "max": 1.5 },
              "target": { "$ref": "ok" }, "anchor": { "$ref": "body" }, "button": { "$ref": "okButton" },
              "buttons": [ { "$ref": "okButton" }, { "$ref": "cancel" } ],
              "icon": { "$asset": "ui/common.ab:sheet#ok" },
              "sprites": [ { "$asset": "ui/common.ab:icon" }, { "$asset": "ui/common.ab:sheet#cancel" } ],
              "picture": { "$asset": "ui/common.ab:photo" }, "material": { "$asset": "ui/common.ab:Glow" },
              "notes": { "$asset": "readme" }, "font": { "$asset": "ui/common.ab:gamefont" },
              "sound": { "$asset": "ui/common.ab:click" }, "speed": 4.5 } }
        ],
        "children": [
          { "name": "Body", "id": "body", "transform": { "localPosition": [0, -1, 0] }, "children": [
              { "name": "Ok", "id": "ok", "components": [ { "type": "ProbeButton", "id": "okButton", "fields": { "label": "OK" } } ] },
              { "name": "Cancel", "active": false, "components": [
                  { "type": "ProbeButton", "id": "cancel", "enabled": false, "fields": { "label": "Cancel" } },
                  { "type": "ProbeMarker", "fields": { "note": "m" } } ] }
          ] }
        ]
      }
    }
    """;

    /// <summary>
    /// The picture is the only link to another bundle. It makes "ui/common.ab" a direct dependency
    /// and "lib/base.ab" an indirect one. The second root is inactive, to show that the flag
    /// survives loading.
    /// </summary>
    public const string TownScene = """
    { "roots": [
        { "name": "Town", "components": [ { "type": "ProbePanel", "fields": { "title": "town", "target": { "$ref": "gate" },
            "picture": { "$asset": "ui/common.ab:photo" } } } ],
          "children": [ { "name": "Gate", "id": "gate" } ] },
        { "name": "Sky", "active": false }
    ] }
    """;

    public BundleKit()
    {
        Root = AssetFiles.TempFolder("bundles");
        Source = Path.Combine(Root, "src");
        Output = Path.Combine(Root, "out");
        WriteSource(Source);
        Result = BundleBuilder.Build(new BundleBuildOptions(Source, Output) { Target = "Android" });
        // A failed build stops here with the builder's own errors, instead of surfacing later as
        // bundles that do not open.
        Assert.True(Result.Succeeded, string.Join("\n", Result.Log.Errors));
    }

    public string Root { get; }
    public string Source { get; }
    public string Output { get; }
    public BundleBuildResult Result { get; }

    /// <summary>
    /// The builder puts its output in a folder named after the target. The name "Android" itself
    /// gives the bundle that holds the manifest.
    /// </summary>
    public string BundlePath(string name) => Path.Combine(Output, "Android", name);

    /// <summary>
    /// The first two folder levels become the bundle name, so "ui/common/..." goes into
    /// "ui/common.ab", and the file name without extension becomes the asset name.
    /// </summary>
    public static void WriteSource(string src)
    {
        AssetFiles.Write(src, "lib/base/noise.png", AssetFiles.Png(2, 2, Green));
        AssetFiles.Write(src, "lib/base/base.txt", "base");

        AssetFiles.Write(src, "ui/common/sheet.png", AssetFiles.Png(16, 16, Red, Blue));
        // The two 8 by 8 sprites sit in opposite corners of the 16 by 16 image. Each sets options
        // the other leaves out, so defaults are exercised too.
        AssetFiles.Write(src, "ui/common/sheet.png.meta", """
            { "type": "atlas", "sprites": [
                { "name": "ok", "rect": [0, 0, 8, 8], "pivot": [0, 0] },
                { "name": "cancel", "rect": [8, 8, 8, 8], "border": [1, 2, 3, 4], "pixelsPerUnit": 50 } ] }
            """);
        AssetFiles.Write(src, "ui/common/icon.png", AssetFiles.Png(4, 4, Green));
        // The rect covers only half of the 4 by 4 image, so a sprite that ignored it would show
        // the wrong size.
        AssetFiles.Write(src, "ui/common/icon.png.meta",
            """{ "type": "sprite", "rect": [0, 0, 4, 2], "pivot": [0.5, 0], "pixelsPerUnit": 32, "border": [1, 0, 1, 0], "filter": "point" }""");
        AssetFiles.Write(src, "ui/common/photo.png", AssetFiles.Png(2, 3, new Color32(255, 255, 255, 255)));
        AssetFiles.Write(src, "ui/common/gamefont.ttf", AssetFiles.FontHeader());
        AssetFiles.Write(src, "ui/common/glow.shader", """{ "name": "Test/Glow", "renderQueue": 2500, "passes": 2 }""");
        // The shader is found by its declared name, not its file name, and the queue of 3100
        // overrides the shader's 2500. "_Detail" is what makes this bundle depend on
        // "lib/base.ab".
        AssetFiles.Write(src, "ui/common/Glow.mat", """
            { "shader": "Test/Glow", "renderQueue": 3100, "colors": { "_Color": "#FF000080", "_Rim": [0, 1, 0, 1] },
              "floats": { "_Power": 2.5 }, "vectors": { "_Wave": [1, 2, 3, 4] },
              "textures": { "_MainTex": "photo", "_Detail": "lib/base.ab:noise" }, "offsets": { "_MainTex": [0.5, 0] } }
            """);
        AssetFiles.Write(src, "ui/common/click.wav", AssetFiles.Wav(100));
        AssetFiles.Write(src, "ui/common/notes.txt", "hello 你好");
        // 255 cannot occur in UTF-8, so these bytes would not survive a trip through a string.
        AssetFiles.Write(src, "ui/common/blob.bytes", new byte[] { 0, 1, 2, 255 });

        AssetFiles.Write(src, "ui/login/Login.prefab", LoginPrefab);
        AssetFiles.Write(src, "ui/login/readme.txt", "read me");

        AssetFiles.Write(src, "scenes/town/Town.scene", TownScene);
    }

    public void Dispose() => AssetFiles.Delete(Root);
}
