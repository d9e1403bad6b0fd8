namespace Moonshell.Engine;

/// <summary>
/// The input step of the frame: the input source moves to the new frame, then the dispatchers that
/// read it (the UI event system) run, in the order they registered.
/// </summary>
internal sealed class InputFrameSystem : IEngineSystem
{
    private readonly List<Action> _dispatchers = new();

    public IInputSource Source = new NullInput();

    public static InputFrameSystem For(World world) => WorldLocal<InputFrameSystem>.Get(static w =>
    {
        var system = new InputFrameSystem();
        w.AddSystem(system);
        return system;
    });

    public static InputFrameSystem Current => For(World.Current);

    public void AddDispatcher(Action dispatch) => _dispatchers.Add(dispatch);

    public void BeforeUpdate()
    {
        World.Guard(Source.Update);
        foreach (var d in _dispatchers.ToArray()) World.Guard(d);
    }
}
