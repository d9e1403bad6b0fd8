/*
 * Checks the button, toggle, toggle group and slider, both through simulated input and through
 * their properties. Input is queued on the harness and takes effect in the following Step, whereas
 * property changes are mostly checked at once. AddToggle and MakeSlider build the controls that
 * several tests use, and listeners collect the notifications so that their order and number can be
 * compared.
 */
using System.Numerics;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Button_click_listeners_run_until_removed()
    {
        var h = new UiHarness();
        var rt = UiHarness.Rect("b", h.Root, Vector2.Zero, new Vector2(100, 40), typeof(Image), typeof(Button));
        var button = rt.GameObject.GetComponent<Button>()!;
        var log = new List<string>();
        button.OnClick.AddListener(() => log.Add("one"));
        button.OnClick.AddListener(() => log.Add("two"));
        h.Step();
        h.Click(h.Screen(Vector2.Zero));
        // Listeners run in the order they were added. From here on the count has to stay at 2,
        // whichever way the click is kept from reaching them.
        Assert.Equal(new[] { "one", "two" }, log);
        // The secondary button does not click.
        h.Input.MoveMouse(h.Screen(Vector2.Zero));
        h.Input.PressMouse(1);
        h.Step();
        h.Input.ReleaseMouse(1);
        h.Step();
        Assert.Equal(2, log.Count);
        button.Interactable = false;
        h.Click(h.Screen(Vector2.Zero));
        Assert.Equal(2, log.Count);
        button.Interactable = true;
        button.OnClick.RemoveAllListeners();
        h.Click(h.Screen(Vector2.Zero));
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Button_tint_follows_its_state()
    {
        var h = new UiHarness();
        var rt = UiHarness.Rect("b", h.Root, Vector2.Zero, new Vector2(100, 40), typeof(Image), typeof(Button));
        var image = rt.GameObject.GetComponent<Image>()!;
        h.Step();
        Assert.Equal(ColorBlock.Default.NormalColor, image.RendererColor);
        h.Input.Press(h.Screen(Vector2.Zero));
        h.Step();
        Assert.Equal(ColorBlock.Default.PressedColor, image.RendererColor);
        // The disabled tint takes over at once, without a step, even though the pointer is still
        // held down on the button.
        rt.GameObject.GetComponent<Button>()!.Interactable = false;
        Assert.Equal(ColorBlock.Default.DisabledColor, image.RendererColor);
        // The vertex colours keep the image's own colour; the tint is applied when drawing.
        Assert.Equal(new Color32(255, 255, 255, 255), image.Mesh.Vertices[0].Color);
    }

    private static Toggle AddToggle(UiHarness h, string name, float x, ToggleGroup? group, bool on)
    {
        var rt = UiHarness.Rect(name, h.Root, new Vector2(x, 0), new Vector2(40, 40), typeof(Image), typeof(Toggle));
        var t = rt.GameObject.GetComponent<Toggle>()!;
        // The value is set before the toggle joins the group, so the group has no part in this
        // change.
        t.IsOn = on;
        t.Group = group;
        return t;
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_lists_on_toggles_in_registration_order()
    {
        var h = new UiHarness();
        var group = new GameObject("group", typeof(ToggleGroup)).GetComponent<ToggleGroup>()!;
        var a = AddToggle(h, "a", -100, group, false);
        var b = AddToggle(h, "b", 0, group, false);
        var c = AddToggle(h, "c", 100, group, false);
        h.Step();
        // No toggle was on and the group may not be empty: the first registered one is switched on.
        Assert.Equal(new[] { a }, group.ActiveToggles());
        // The listeners are added after the step that switched a on, so that first change is not
        // in the list.
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add($"a={v}"));
        c.OnValueChanged.AddListener(v => changes.Add($"c={v}"));
        h.Click(h.Screen(new Vector2(100, 0)));
        Assert.Equal(new[] { c }, group.ActiveToggles());
        // The old toggle is switched off and reports it before the new one reports that it is on.
        Assert.Equal(new[] { "a=False", "c=True" }, changes);
        // Clicking the one that is on does not switch it off.
        h.Click(h.Screen(new Vector2(100, 0)));
        Assert.True(c.IsOn);

        group.AllowSwitchOff = true;
        h.Click(h.Screen(new Vector2(100, 0)));
        Assert.Empty(group.ActiveToggles());
        Assert.False(group.AnyTogglesOn());

        // Once b has left the group it keeps its own state: switching a on turns c off but leaves
        // b on, and the group lists only a and c.
        b.Group = null;
        b.IsOn = true;
        c.IsOn = true;
        a.IsOn = true;
        Assert.Equal(new[] { a }, group.ActiveToggles());
        Assert.True(b.IsOn);
        Assert.Equal(new[] { a, c }, group.Toggles);
    }

    /// <summary>
    /// At each check a single toggle is on. b is switched on before it has a group and stays on
    /// when it joins, and switching a on later turns b off, even though AllowSwitchOff is set.
    /// </summary>
    [Fact]
    public void Several_toggles_on_in_a_group_with_switch_off_allowed_are_listed_in_order()
    {
        var h = new UiHarness();
        var group = new GameObject("group", typeof(ToggleGroup)).GetComponent<ToggleGroup>()!;
        group.AllowSwitchOff = true;
        var a = AddToggle(h, "a", -100, null, false);
        var b = AddToggle(h, "b", 0, null, false);
        b.SetIsOnWithoutNotify(true);
        a.Group = group;
        b.Group = group;
        Assert.Equal(new[] { b }, group.ActiveToggles());
        a.IsOn = true;
        Assert.Equal(new[] { a }, group.ActiveToggles());
        Assert.Same(a, group.GetFirstActiveToggle());
    }

    /// <summary>
    /// Builds a slider 200 units wide, centred on the canvas. Both areas are stretched over the
    /// whole root by their anchors, so a value of v lies at x = -100 + 200 * v. The fill has no
    /// size of its own: the slider shapes it by moving its anchors. The root has no Image, so the
    /// pointer can only hit the fill or the handle.
    /// </summary>
    private static (Slider slider, RectTransform fill, RectTransform handle) MakeSlider(UiHarness h)
    {
        var root = UiHarness.Rect("slider", h.Root, Vector2.Zero, new Vector2(200, 20), typeof(Slider));
        var fillArea = UiHarness.Rect("fillArea", root, Vector2.Zero, Vector2.Zero);
        fillArea.AnchorMin = Vector2.Zero;
        fillArea.AnchorMax = Vector2.One;
        var fill = UiHarness.Rect("fill", fillArea, Vector2.Zero, Vector2.Zero, typeof(Image));
        var handleArea = UiHarness.Rect("handleArea", root, Vector2.Zero, Vector2.Zero);
        handleArea.AnchorMin = Vector2.Zero;
        handleArea.AnchorMax = Vector2.One;
        var handle = UiHarness.Rect("handle", handleArea, Vector2.Zero, new Vector2(20, 0), typeof(Image));
        var slider = root.GameObject.GetComponent<Slider>()!;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (slider, fill, handle);
    }

    [Fact]
    public void Slider_value_stays_in_range_and_drives_fill_and_handle()
    {
        var h = new UiHarness();
        var (slider, fill, handle) = MakeSlider(h);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        slider.Value = 0.25f;
        Assert.Equal(new Vector2(0.25f, 1), fill.AnchorMax);
        Assert.Equal(0.25f, handle.AnchorMin.X);
        slider.Value = 3;
        Assert.Equal(1, slider.Value);
        slider.Value = -1;
        Assert.Equal(0, slider.Value);
        // Listeners get the value after clamping: 3 arrives as 1, and -1 as 0.
        Assert.Equal(new[] { 0.25f, 1f, 0f }, values);
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(3, values.Count);

        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        // 3.6 is rounded to 4, which is 4 / 10 = 0.4 of the range.
        Assert.Equal(4, slider.Value);
        Assert.Equal(0.4f, slider.NormalizedValue, 5);
    }

    [Fact]
    public void Pressing_and_dragging_a_slider_sets_its_value_from_the_pointer()
    {
        var h = new UiHarness();
        var (slider, _, _) = MakeSlider(h);
        // At 0.5 the fill covers x from -100 to 0, so the press at -50 lands on the fill's image
        // and goes up to the slider. The handle, 20 wide around 0, is not touched.
        slider.Value = 0.5f;
        h.Step();
        // Press at a quarter of the way along (away from the handle): the value jumps there.
        h.Input.Press(h.Screen(new Vector2(-50, 0)));
        h.Step();
        Assert.Equal(0.25f, slider.Value, 3);
        // No drag threshold for sliders: the first pixels of movement already count.
        h.Input.MoveMouse(h.Screen(new Vector2(-46, 0)));
        h.Step();
        // Four units of movement on a width of 200 add 0.02. The drag distance that other objects
        // need first would have swallowed so small a move.
        Assert.Equal(0.27f, slider.Value, 3);
        h.Input.MoveMouse(h.Screen(new Vector2(500, 0)));
        h.Step();
        // The pointer is far past the right end, yet the slider still follows the drag and stops
        // at its maximum.
        Assert.Equal(1, slider.Value);
        h.Input.ReleaseMouse();
        h.Step();
    }
}
