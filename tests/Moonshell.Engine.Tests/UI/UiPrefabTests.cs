/*
 * Reads a panel prefab from JSON, instantiates it under the harness canvas and checks the result
 * after a frame. It follows the values from the text into the layout, the component fields and the
 * mesh colour, and finally back out through WriteValues.
 */
using System.Numerics;
using System.Text;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI;

public class UiPrefabTests
{
    [Fact]
    public void Rect_transforms_and_ui_components_come_from_prefabs_and_keep_their_layout_under_a_parent()
    {
        var h = new UiHarness();
        var json = """
            { "root": { "name": "Panel",
                "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
                               "anchoredPosition": [0, 0], "sizeDelta": [-20, -40] },
                "components": [ { "type": "Moonshell.Engine.UI.Image", "fields": { "_color": [0, 0, 1, 1], "_raycastTarget": false } } ],
                "children": [ { "name": "Corner",
                    "transform": { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1],
                                   "anchoredPosition": [-5, -5], "sizeDelta": [30, 10] },
                    "components": [ { "type": "Moonshell.Engine.UI.Button" } ] } ] } }
            """;
        var context = new AssetReadContext("panel.prefab");
        var prefab = PrefabReader.ReadPrefab(Encoding.UTF8.GetBytes(json), context);
        // Checked before the prefab itself, so a failed read shows the problems the reader
        // collected.
        Assert.Empty(context.Problems);
        Assert.NotNull(prefab);
        var panel = EngineObject.Instantiate(prefab!, h.Root);
        h.Step();
        var rt = (RectTransform)panel.Transform;
        // The anchors stretch the panel over the canvas and sizeDelta is added to that: 800 - 20 =
        // 780 and 600 - 40 = 560.
        Assert.Equal(new Vector2(780, 560), rt.Rect.Size);
        var corner = (RectTransform)rt.Find("Corner")!;
        var corners = new Vector3[4];
        // Index 2 is the top right corner, which is also this child's pivot, so its offset of -5,
        // -5 applies there directly.
        corner.GetWorldCorners(corners);
        // The screen is 800 × 600; the panel leaves 10 at the sides and 20 at top and bottom.
        Assert.Equal(new Vector3(790 - 5, 580 - 5, 0), corners[2]);
        var image = panel.GetComponent<Image>()!;
        Assert.Equal(new Color(0, 0, 1, 1), image.Color);
        Assert.False(image.RaycastTarget);
        // The mesh holds the colour as bytes, so the blue of 1 in the prefab arrives as 255.
        Assert.Equal(new Color32(0, 0, 255, 255), image.Mesh.Vertices[0].Color);
        Assert.NotNull(corner.GameObject.GetComponent<Button>());

        // The size written out must equal the sizeDelta that the JSON gave this child.
        var values = new TransformValues();
        corner.WriteValues(values);
        Assert.True(values.TryGetVector2("sizeDelta", out var size));
        Assert.Equal(new Vector2(30, 10), size);
    }
}
