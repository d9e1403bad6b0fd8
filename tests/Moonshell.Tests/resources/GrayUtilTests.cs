/*
 * Checks that GrayUtil swaps the material of a button's active graphics and turns their raycast
 * target off or on, called from C# and from a script. Both tests start the fixture first, then
 * build a small hierarchy with Panel and compare materials by reference. GrayUtil and CommonUtil
 * hold static state, so both are reset before and after a test.
 */
using Moonshell.Engine;
using Moonshell.Engine.UI;
using Moonshell.Tests.luahost;

namespace Moonshell.Tests.resources;

public sealed class GrayUtilTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public GrayUtilTests()
    {
        // The fixture field is built before this body runs, so the resets happen in its fresh
        // world.
        CommonUtil.ResetForNewRun();
        GrayUtil.ResetForNewRun();
    }

    public void Dispose()
    {
        GrayUtil.ResetForNewRun();
        CommonUtil.ResetForNewRun();
        _f.Dispose();
    }

    // A button with a background, a label image and an icon under an inactive holder.
    private static (Button Button, Image Back, Image Label, Image Hidden) Panel()
    {
        var go = new GameObject("button", typeof(RectTransform), typeof(Image), typeof(Button));
        var label = new GameObject("label", typeof(RectTransform), typeof(Image));
        label.Transform.SetParent(go.Transform, false);
        var holder = new GameObject("holder", typeof(RectTransform));
        holder.Transform.SetParent(go.Transform, false);
        var hidden = new GameObject("hidden", typeof(RectTransform), typeof(Image));
        hidden.Transform.SetParent(holder.Transform, false);
        // Only the holder is switched off; the image below it stays active itself and is inactive
        // through its parent.
        holder.SetActive(false);
        return (go.GetComponent<Button>()!, go.GetComponent<Image>()!, label.GetComponent<Image>()!, hidden.GetComponent<Image>()!);
    }

    [Fact]
    public void Gray_makes_every_active_graphic_gray_and_not_clickable_and_restoring_makes_them_clickable_again()
    {
        _f.Start();
        var (button, back, label, hidden) = Panel();

        GrayUtil.Gray(button.GameObject, true, false);
        var gray = GrayUtil.grayMaterial!;
        Assert.Equal("UI/Gray", gray.Shader.Name);
        Assert.All(new[] { back, label }, g =>
        {
            Assert.Same(gray, g.Material);
            Assert.False(g.RaycastTarget);
        });
        // The graphic under the inactive holder is skipped, so it keeps its default material and
        // stays clickable.
        Assert.Same(hidden.DefaultMaterial, hidden.Material);
        Assert.True(hidden.RaycastTarget);

        GrayUtil.Gray(button.GameObject, false, false);
        Assert.All(new[] { back, label }, g =>
        {
            Assert.Same(g.DefaultMaterial, g.Material);
            Assert.True(g.RaycastTarget);
        });

        // With true as the third argument the graphics turn gray but stay clickable; this call
        // also passes the component instead of its game object.
        GrayUtil.Gray(button, true, true);
        Assert.Same(gray, label.Material);
        Assert.True(label.RaycastTarget);
        Assert.Same(gray, GrayUtil.grayMaterial);
    }

    [Fact]
    public void Scripts_gray_one_graphic_or_a_whole_button()
    {
        _f.Start();
        var (button, back, label, _) = Panel();
        using var s = new ScriptHost();
        s["button"] = button;
        s["label"] = label;
        s.Run("GrayUtil.GrayOne(label, true) GrayUtil.Gray(button, true, false) GrayUtil.Gray(nil, true, false)");
        Assert.Same(GrayUtil.grayMaterial, label.Material);
        // GrayOne was given the label alone, so a gray background shows that the whole-button call
        // worked.
        Assert.Same(GrayUtil.grayMaterial, back.Material);
        Assert.False(back.RaycastTarget);
        s.Run("GrayUtil.GrayOne(label, false)");
        Assert.Same(label.DefaultMaterial, label.Material);
    }
}
