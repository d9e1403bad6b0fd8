using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Tests.ui;

/// <summary>
/// A headless screen with an event system, an overlay canvas with a graphic raycaster, and images
/// that take pointer hits. Input is scripted and takes effect at the next frame; every frame lasts
/// <see cref="Frame"/> seconds, so times below are whole frames.
/// </summary>
public sealed class PointerScene : IDisposable
{
    public const float Frame = 0.05f;

    public static readonly Vector2 Nowhere = new(5, 5);

    public readonly ScriptedInput Input = new();
    public readonly GameObject Canvas;

    /// <summary>(sound, object name) of every click sound, in order.</summary>
    public readonly List<(string? Sound, string Name)> Sounds = new();

    /// <summary>Sounds and callbacks together, in the order they happened.</summary>
    public readonly List<string> Log = new();

    public PointerScene()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Engine.Input.Source = Input;
        _ = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        Canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        GameDefine.UIClickSound = (sound, name) =>
        {
            Sounds.Add((sound, name));
            Log.Add("sound " + name);
        };
        Step();
    }

    public void Dispose()
    {
        GameDefine.UIClickSound = null;
        World.Reset();
    }

    /// <summary>A 200 x 100 image that takes hits, centred on the given screen point.</summary>
    public GameObject AddTarget(string name, Vector2 screenCentre)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Image));
        go.Transform.SetParent(Canvas.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(200, 100);
        rt.AnchoredPosition = screenCentre - new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        return go;
    }

    public GameObject AddTarget(string name = "Button") => AddTarget(name, Centre);

    public static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Step(Frame);
    }

    /// <summary>Frames for a duration in seconds.</summary>
    public static int Frames(float seconds) => (int)MathF.Round(seconds / Frame);

    public void Wait(float seconds) => Step(Frames(seconds));

    public void Press(Vector2 at)
    {
        Input.Press(at);
        Step();
    }

    public void Release(Vector2 at)
    {
        Input.Release(at);
        Step();
    }

    /// <summary>Press in one frame, release in the next: a click lasting one frame.</summary>
    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    public void Move(Vector2 to)
    {
        Input.MoveMouse(to);
        Step();
    }

    public static float Now => Time.UnscaledTime;
}
