/*
 * Measures engine frames with different widgets on a canvas, without a window. Setup resets the
 * world, installs a scripted input source and builds the widgets that the Widgets parameter
 * selects, then runs some frames before timing begins. Frame and Typing feed that input and step
 * the world, so input must be queued before the step that should see it. The joystick stays
 * pressed and the field stays active from setup on, and the benchmarks build on that state.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Bench.UI;

/// <summary>
/// Headless frames of an 800 × 600 canvas with an event system and: nothing; 200 sprite animations
/// of 8 frames at 30 frames per second; a joystick held and moved every frame; a focused input field
/// holding 40 characters; or all of them. "Typing" types one character and deletes it again (two
/// frames, each with an edit and a new layout of the value).
/// </summary>
[MemoryDiagnoser]
public class WidgetFrameBenchmark
{
    private const float Dt = 1f / 60f;
    private ScriptedInput _input = null!;
    /// <summary>
    /// Null unless the scene includes the field; Typing uses this to choose its path.
    /// </summary>
    private InputField? _field;
    /// <summary>
    /// Screen position of the press on the stick, and the base for the pointer moves in Frame.
    /// BuildStick sets it.
    /// </summary>
    private Vector2 _stick;
    private bool _flip;

    public enum Scene
    {
        None,
        Animations,
        Joystick,
        Field,
        All,
    }

    [Params(Scene.None, Scene.Animations, Scene.Joystick, Scene.Field, Scene.All)]
    public Scene Widgets { get; set; }

    /// <summary>
    /// All counts as containing each part, so Has(Scene.Field) is true for Field and for All but
    /// false for Joystick.
    /// </summary>
    private bool Has(Scene part) => Widgets == part || Widgets == Scene.All;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Screen.Width = 800;
        Screen.Height = 600;
        _input = new ScriptedInput();
        // Installed before the event system is created and before BuildStick, which already sends
        // presses through it.
        Input.Source = _input;
        _ = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        Build(canvas.Transform);
        for (var i = 0; i < 10; i++) World.Current.Step(Dt);
    }

    private void Build(Transform canvas)
    {
        var texture = new Texture2D(64, 64);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var k = 0; k < 8; k++)
        {
            // The dictionary keys come from the animation class's own naming method, with the same
            // prefix "f" that the animations are given below, so the two must change together.
            var name = UISpriteAnimation.FrameName("f", k);
            // Eight frames, each 8 wide, fill the 64-wide texture exactly: k = 7 covers x from 56
            // to 64.
            sprites[name] = new Sprite(texture, new Rect(k * 8, 0, 8, 8), Vector2.Zero) { Name = name };
        }
        AtlasUtil.atlasDic["bench"] = sprites;
        for (var i = 0; i < (Has(Scene.Animations) ? 200 : 0); i++)
        {
            var go = new GameObject("anim" + i, typeof(RectTransform), typeof(Image));
            go.Transform.SetParent(canvas, false);
            ((RectTransform)go.Transform).SizeDelta = new Vector2(16, 16);
            // Keeps the animated images out of pointer raycasts, so in the All scene they cannot
            // take the press meant for the joystick.
            go.GetComponent<Image>()!.RaycastTarget = false;
            var anim = go.AddComponent<UISpriteAnimation>();
            anim.AtlasName = "bench";
            anim.namePrefix = "f";
        }

        // The stick comes first, so its presses and frames are over before the field is activated.
        if (Has(Scene.Joystick)) BuildStick(canvas);
        if (!Has(Scene.Field)) return;
        var font = new Font("wqy-microhei", File.ReadAllBytes(FindFont()));
        _field = InputField.Create(canvas, new Vector2(300, 40), font, 20);
        ((RectTransform)_field.Transform).AnchoredPosition = new Vector2(200, 0);
        _field.text = "chat line 聊天 " + new string('x', 26);
        _field.ActivateInputField();
    }

    private void BuildStick(Transform canvas)
    {
        var stickGo = new GameObject("stick", typeof(RectTransform), typeof(Image), typeof(ScrollCircle));
        stickGo.Transform.SetParent(canvas, false);
        ((RectTransform)stickGo.Transform).SizeDelta = new Vector2(300, 300);
        ((RectTransform)stickGo.Transform).AnchoredPosition = new Vector2(-200, 0);
        var bg = new GameObject("bg", typeof(RectTransform), typeof(Image));
        bg.Transform.SetParent(stickGo.Transform, false);
        var thumb = new GameObject("thumb", typeof(RectTransform), typeof(Image));
        thumb.Transform.SetParent(stickGo.Transform, false);
        // Only the outer object should receive the pointer, because that is where ScrollCircle
        // sits; its two children would otherwise lie in front of it.
        bg.GetComponent<Image>()!.RaycastTarget = thumb.GetComponent<Image>()!.RaycastTarget = false;
        var stick = stickGo.GetComponent<ScrollCircle>()!;
        stick.Init(bg, (RectTransform)thumb.Transform, 2, 80);
        stick.SetChangeCallback((_, _) => { });

        // The stick is held: a press, then moves past the drag threshold.
        _stick = new Vector2(200, 300);
        // Each input change gets its own step, so press, move and release are seen in separate
        // frames. The sequence ends with a press and a move but no release, which leaves the drag
        // running for Frame to continue.
        _input.Press(_stick);
        World.Current.Step(Dt);
        _input.MoveMouse(_stick + new Vector2(20, 0));
        World.Current.Step(Dt);
        _input.Release(_stick + new Vector2(20, 0));
        World.Current.Step(Dt);
        _input.Press(_stick);
        World.Current.Step(Dt);
        _input.MoveMouse(_stick + new Vector2(20, 0));
        World.Current.Step(Dt);
    }

    [Benchmark]
    public void Frame()
    {
        if (Has(Scene.Joystick))
        {
            // Alternates between (260, 330) and (160, 370), so the pointer really changes position
            // on every call and the stick has a move to handle each time.
            _flip = !_flip;
            _input.MoveMouse(_stick + (_flip ? new Vector2(60, 30) : new Vector2(-40, 70)));
        }
        World.Current.Step(Dt);
    }

    [Benchmark]
    public void Typing()
    {
        // Scenes without a field still run two frames, so Typing covers the same number of frames
        // in every scene.
        if (_field is null)
        {
            World.Current.Step(Dt);
            World.Current.Step(Dt);
            return;
        }
        _input.TypeText("a");
        World.Current.Step(Dt);
        // Deleting the typed character restores the value, so the text does not grow over repeated
        // calls and each call does the same work.
        _input.TapKey(KeyCode.Backspace);
        World.Current.Step(Dt);
    }

    /// <summary>
    /// Climbs from the program's folder towards the root and takes the first folder that contains
    /// the font, so the result does not depend on the working directory. Throws when none does.
    /// </summary>
    private static string FindFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "demo", "fonts", "wqy-microhei.ttf");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("demo/fonts/wqy-microhei.ttf");
    }
}
