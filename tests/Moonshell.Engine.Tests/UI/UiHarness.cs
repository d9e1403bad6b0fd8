/*
 * Sets up the engine's static world, screen and input source for a UI test, then lets the test
 * drive frames by hand. Because that state is static, making another harness replaces the world
 * and input of the one before. Tests usually add rects under Root, script input and call Step,
 * which is when the world reacts.
 */
using System.Numerics;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Engine.Tests.UI;

/// <summary>A fresh world with an 800 × 600 screen, an overlay canvas, an event system and scripted input.</summary>
internal sealed class UiHarness
{
    public const float Dt = 1f / 60f;

    public ScriptedInput Input { get; }
    public Canvas Canvas { get; }
    public EventSystem EventSystem { get; }
    public RectTransform Root => Canvas.RectTransform;

    public UiHarness(int width = 800, int height = 600)
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        // The full name is needed here and for Input below, since this class has its own Screen
        // and Input members.
        Moonshell.Engine.Screen.Width = width;
        Moonshell.Engine.Screen.Height = height;
        Input = new ScriptedInput();
        Moonshell.Engine.Input.Source = Input;
        EventSystem = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule)).GetComponent<EventSystem>()!;
        Canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
        // One frame has already run when a test receives the harness.
        Step();
    }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (var i = 0; i < frames; i++) World.Current.Step(dt);
    }

    /// <summary>A child rect anchored and pivoted at its centre, placed at a canvas-centre offset.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, params Type[] components)
    {
        // RectTransform goes first so that the object's transform is one, as the cast below
        // requires.
        var types = new List<Type> { typeof(RectTransform) };
        types.AddRange(components);
        var go = new GameObject(name, types.ToArray());
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Screen point of a position relative to the screen centre.</summary>
    public Vector2 Screen(Vector2 fromCentre) => new Vector2(Moonshell.Engine.Screen.Width, Moonshell.Engine.Screen.Height) / 2 + fromCentre;

    public void Click(Vector2 screen)
    {
        // Press and release each get their own frame, so the event system can see the button down
        // before it goes up.
        Input.Press(screen);
        Step();
        Input.Release(screen);
        Step();
    }
}
