/*
 * Runs the same checks on the static Get methods of UIEventListener, ClickHandler and
 * LongPressHandler. A private Get turns a kind name into the matching call and reduces the result
 * to a component and its sound, so one theory body serves all three. The last test uses the
 * handlers directly and sends a real click through the scene to see whose callbacks run.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.ui;

/// <summary>What the static look-ups of the three handlers share.</summary>
public class PointerHandlerGetTests : IDisposable
{
    private readonly PointerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public static TheoryData<string> Kinds => new() { "listener", "click", "longpress" };

    /// <summary>
    /// A null sound selects the one-argument overload, which is how the tests reach the call that
    /// clears the sound. The last arm takes "longpress" and also any other name, so a new kind
    /// needs its own arm or it silently tests LongPressHandler.
    /// </summary>
    private static (Component? Component, string? Sound) Get(string kind, GameObject? go, string? sound) => kind switch
    {
        "listener" => sound is null ? Pick(UIEventListener.Get(go)) : Pick(UIEventListener.Get(go, sound)),
        "click" => sound is null ? Pick(ClickHandler.Get(go)) : Pick(ClickHandler.Get(go, sound)),
        _ => sound is null ? Pick(LongPressHandler.Get(go)) : Pick(LongPressHandler.Get(go, sound)),
    };

    private static (Component?, string?) Pick(UIEventListener? c) => (c, c?.Sound);
    private static (Component?, string?) Pick(ClickHandler? c) => (c, c?.Sound);
    private static (Component?, string?) Pick(LongPressHandler? c) => (c, c?.Sound);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Get_adds_once_and_sets_the_sound_every_time_so_no_sound_clears_it(string kind)
    {
        var go = _scene.AddTarget();

        var (first, firstSound) = Get(kind, go, "bell");
        var (again, againSound) = Get(kind, go, null);

        Assert.NotNull(first);
        Assert.Equal("bell", firstSound);
        Assert.Same(first, again);
        Assert.Null(againSound);
        Assert.Single(go.GetComponents<Component>(), c => c.GetType() == first!.GetType());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Get_on_no_object_or_a_destroyed_one_logs_and_gives_nothing(string kind)
    {
        var go = _scene.AddTarget();
        // The variable still holds a reference afterwards, so the second look-up below gets a
        // destroyed object and not null.
        EngineObject.DestroyImmediate(go);
        var errors = new List<string>();
        // The log event is static: subscribing after the set-up counts only errors of the two
        // calls, and the finally block keeps a failed assertion from leaving the handler attached.
        Debug.LogMessageReceived += OnLog;
        try
        {
            Assert.Null(Get(kind, null, "bell").Component);
            Assert.Null(Get(kind, go, "bell").Component);
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
        Assert.Equal(2, errors.Count);

        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Error) errors.Add(text);
        }
    }

    [Fact]
    public void A_copy_of_an_object_keeps_the_sounds_but_not_the_callbacks()
    {
        var go = _scene.AddTarget("Template", new System.Numerics.Vector2(300, 360));
        var calls = new List<string>();
        UIEventListener.Get(go, "a")!.onClick = g => calls.Add("listener " + g.Name);
        ClickHandler.Get(go, "b")!.AddClickEvent(g => calls.Add("click " + g.Name));
        LongPressHandler.Get(go, "c")!.onLongPressClick = g => calls.Add("long " + g.Name);

        // The copy goes to the screen centre, where the click lands; the template covers x 200 to
        // 400 and y 310 to 410.
        var copy = EngineObject.Instantiate(go, _scene.Canvas.Transform);
        ((Engine.UI.RectTransform)copy.Transform).AnchoredPosition = System.Numerics.Vector2.Zero;

        Assert.Equal("a", copy.GetComponent<UIEventListener>()!.Sound);
        Assert.Equal("b", copy.GetComponent<ClickHandler>()!.Sound);
        Assert.Equal("c", copy.GetComponent<LongPressHandler>()!.Sound);
        // This must come before the copy gets its own callback, or the handler would no longer be
        // empty.
        Assert.True(copy.GetComponent<ClickHandler>()!.IsEmpty());
        // Chaining on the copy must not call the template's callbacks.
        ClickHandler.Get(copy, "b")!.AddClickEvent(g => calls.Add("copy " + g.Name));
        _scene.Click(PointerScene.Centre);
        Assert.Equal(new[] { "copy Template(Clone)" }, calls);
    }
}
