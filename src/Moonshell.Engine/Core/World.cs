using System.Collections.Concurrent;

namespace Moonshell.Engine;

/// <summary>
/// The running engine: scenes, the behaviour lists the frame loop walks, routines, time and the
/// queue through which worker threads hand results to the main thread. One world is current at a
/// time; <see cref="Reset"/> starts a fresh one (tests do this before every case).
/// </summary>
public sealed class World
{
    private static World? _current;
    private static readonly object CreateLock = new();

    internal readonly List<Behaviour> Behaviours = new();
    internal readonly List<Behaviour> Updaters = new();
    internal readonly List<Behaviour> LateUpdaters = new();
    internal readonly List<Behaviour> FixedUpdaters = new();
    internal readonly List<Behaviour> StartQueue = new();
    private readonly List<EngineObject> _pendingDestroys = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly ManualResetEventSlim _posted = new(false);
    private readonly List<IEngineSystem> _systems = new();
    private IEngineSystem[]? _systemsSnapshot;
    private int _destroyedSinceCompact;
    private double _fixedAccumulator;
    private bool _quitRequested;

    private World(IClock clock)
    {
        Clock = clock;
        MainThreadId = Environment.CurrentManagedThreadId;
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("DontDestroyOnLoad");
        AssetStore = new Scene("Assets", objectsCanBeActive: false);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Time = new TimeState(clock);
    }

    /// <summary>The current world, created on first use.</summary>
    public static World Current
    {
        get
        {
            if (_current is not null) return _current;
            lock (CreateLock) return _current ??= new World(new StopwatchClock());
        }
    }

    /// <summary>Drops the current world (without running hooks) and starts a fresh one.</summary>
    public static World Reset(IClock? clock = null)
    {
        lock (CreateLock)
        {
            _current?.Abandon();
            _current = new World(clock ?? new StopwatchClock());
            return _current;
        }
    }

    public IClock Clock { get; }
    public int MainThreadId { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    /// <summary>Holds loaded prefabs: objects here never become active and get no hooks.</summary>
    internal Scene AssetStore { get; }

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal TimeState Time { get; }
    internal readonly Dictionary<string, Action<Scene>> SceneSources = new();
    internal event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Set while the frame loop runs; false after quit. Tools that build a scene without playing it
    /// (and their tests) clear it: components then destroy what they rebuild at once.
    /// </summary>
    public bool IsPlaying { get; set; } = true;
    public bool IsQuitting { get; private set; }
    public bool HasQuit { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>The phase the frame loop is in (for diagnostics and tests).</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    public event Action? Quitting;

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    public void AddSystem(IEngineSystem system)
    {
        _systems.Add(system);
        _systemsSnapshot = null;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem => _systems.OfType<T>().FirstOrDefault();

    public bool RemoveSystem(IEngineSystem system)
    {
        _systemsSnapshot = null;
        return _systems.Remove(system);
    }

    /// <summary>Queues work for the main thread; it runs at the start of the next frame.</summary>
    public void Post(Action action)
    {
        _mainThreadQueue.Enqueue(action);
        _posted.Set();
    }

    /// <summary>
    /// Waits until work is queued for the main thread (a request, a load or a store completed) or
    /// the time is up; true when there is work. Unpaced loops wait here between frames instead of
    /// running empty frames that only spin a core.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_mainThreadQueue.IsEmpty) return true;
        if (timeout <= TimeSpan.Zero) return false;
        return _posted.Wait(timeout) || !_mainThreadQueue.IsEmpty;
    }

    // ---- one frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time.</summary>
    public void Step(float deltaSeconds)
    {
        if (HasQuit) return;
        Time.BeginFrame(deltaSeconds);

        Phase = FramePhase.MainThreadWork;
        DrainMainThreadQueue();

        Phase = FramePhase.Input;
        foreach (var s in SnapshotSystems()) GuardSystem(s, FramePhase.Input);

        Phase = FramePhase.Start;
        RunStarts();

        Phase = FramePhase.FixedUpdate;
        RunFixedSteps();

        Phase = FramePhase.Update;
        RunHook(Updaters, static b => b.InvokeUpdate());

        Phase = FramePhase.Routines;
        Routines.Tick(endOfFrame: false);

        Phase = FramePhase.LateUpdate;
        RunHook(LateUpdaters, static b => b.InvokeLateUpdate());

        Phase = FramePhase.Render;
        foreach (var s in SnapshotSystems()) GuardSystem(s, FramePhase.Render);

        Phase = FramePhase.EndOfFrame;
        Routines.Tick(endOfFrame: true);

        Phase = FramePhase.Destroy;
        RunPendingDestroys();
        CompactIfNeeded();

        Phase = FramePhase.Idle;
        if (_quitRequested) Shutdown();
    }

    // Systems added or removed during a frame take effect from the next walk; the copy is kept
    // until the list changes, so frames allocate nothing for it.
    private IEngineSystem[] SnapshotSystems() => _systemsSnapshot ??= _systems.ToArray();

    // A method group passed as an Action would allocate a delegate per system and frame.
    private static void GuardSystem(IEngineSystem system, FramePhase phase)
    {
        try
        {
            if (phase == FramePhase.Input) system.BeforeUpdate();
            else if (phase == FramePhase.FixedUpdate) system.FixedStep();
            else system.Render();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void DrainMainThreadQueue()
    {
        // Cleared before the count is taken: work posted from here on sets it again.
        _posted.Reset();
        var count = _mainThreadQueue.Count;
        for (var i = 0; i < count && _mainThreadQueue.TryDequeue(out var action); i++)
            Guard(action);
    }

    private void RunFixedSteps()
    {
        if (FixedUpdaters.Count == 0 && _systems.Count == 0) return;
        _fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        var fixedStep = Math.Max(1e-4, Time.FixedDeltaTime);
        while (_fixedAccumulator >= fixedStep && steps < Time.MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedStep;
            steps++;
            foreach (var s in SnapshotSystems()) GuardSystem(s, FramePhase.FixedUpdate);
            RunHook(FixedUpdaters, static b => b.InvokeFixedUpdate());
        }
        if (steps == Time.MaxFixedStepsPerFrame) _fixedAccumulator = 0;
    }

    private void RunStarts()
    {
        // Starts may add components whose own Start must still run before their first update.
        for (var i = 0; i < StartQueue.Count; i++)
        {
            var b = StartQueue[i];
            if (b.IsDestroyed) { b.StartQueued = false; continue; }
            if (!b.EnabledCalled || b.Started) continue;
            b.Started = true;
            b.StartQueued = false;
            Guard(b.InvokeStart);
        }
        StartQueue.RemoveAll(static b => !b.StartQueued || b.IsDestroyed);
    }

    private static void RunHook(List<Behaviour> list, Action<Behaviour> call)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.EnabledCalled || !b.Started || b.IsDestroyed) continue;
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // ---- registration -------------------------------------------------------------------------

    internal void RegisterBehaviour(Behaviour b)
    {
        Behaviours.Add(b);
        if (b.Hooks.Update) Updaters.Add(b);
        if (b.Hooks.LateUpdate) LateUpdaters.Add(b);
        if (b.Hooks.FixedUpdate) FixedUpdaters.Add(b);
    }

    internal void NoteDestroyed() => _destroyedSinceCompact++;

    private void CompactIfNeeded()
    {
        if (_destroyedSinceCompact == 0) return;
        _destroyedSinceCompact = 0;
        Behaviours.RemoveAll(static b => b.IsDestroyed);
        Updaters.RemoveAll(static b => b.IsDestroyed);
        LateUpdaters.RemoveAll(static b => b.IsDestroyed);
        FixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        Routines.Compact();
    }

    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in ActiveScene.Roots.ToArray()) if (!r.IsDestroyed) yield return r;
        foreach (var r in PersistentScene.Roots.ToArray()) if (!r.IsDestroyed) yield return r;
    }

    internal void MakePersistent(GameObject root)
    {
        root.SurvivesSceneLoad = true;
        if (root.OwnerScene == PersistentScene) return;
        root.OwnerScene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    /// <summary>Creates an object in the hidden asset store (prefab contents of loaded bundles).</summary>
    public GameObject CreateAssetObject(string name, params Type[] components) => new(name, AssetStore, components);

    // ---- destroy ------------------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj)
    {
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _pendingDestroys.Add(obj);
    }

    internal void DestroyNow(EngineObject obj) => Lifecycle.Destroy(obj);

    private void RunPendingDestroys()
    {
        for (var i = 0; i < _pendingDestroys.Count; i++)
        {
            var obj = _pendingDestroys[i];
            if (!obj.IsDestroyed) Lifecycle.Destroy(obj);
        }
        _pendingDestroys.Clear();
    }

    // ---- scenes -------------------------------------------------------------------------------

    internal void ReplaceActiveScene(string name)
    {
        foreach (var root in ActiveScene.Roots.ToArray())
            if (!root.SurvivesSceneLoad) Lifecycle.Destroy(root);
        ActiveScene.IsLoaded = false;
        var next = new Scene(name);
        foreach (var survivor in ActiveScene.Roots.ToArray())
        {
            ActiveScene.RemoveRoot(survivor);
            PersistentScene.AddRoot(survivor);
        }
        ActiveScene = next;
    }

    internal void RaiseSceneLoaded() => SceneLoaded?.Invoke(ActiveScene);

    /// <summary>Marks every object of a world that is being dropped as destroyed, running no hooks.</summary>
    private void Abandon()
    {
        foreach (var scene in new[] { ActiveScene, PersistentScene, AssetStore })
            foreach (var root in scene.Roots.ToArray()) MarkTreeDestroyed(root);
        IsPlaying = false;
        HasQuit = true;
    }

    private static void MarkTreeDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        go.ActiveInHierarchyCached = false;
        foreach (var c in go.Components) c.IsDestroyed = true;
        foreach (var child in go.Transform.Children) MarkTreeDestroyed(child.GameObject);
    }

    // ---- pause and quit -----------------------------------------------------------------------

    /// <summary>The application lost or regained the foreground.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in Behaviours.ToArray())
            if (b.EnabledCalled && !b.IsDestroyed) Guard(() => b.InvokePause(paused));
    }

    /// <summary>Asks the loop to quit at the end of the current frame (or now, between frames).</summary>
    public void RequestQuit()
    {
        _quitRequested = true;
        if (Phase == FramePhase.Idle) Shutdown();
    }

    /// <summary>Every quit hook runs before any destroy hook; then every object is destroyed.</summary>
    public void Shutdown()
    {
        if (HasQuit) return;
        IsQuitting = true;
        foreach (var b in Behaviours.ToArray())
            if (b.EnabledCalled && !b.IsDestroyed) Guard(b.InvokeQuit);
        Guard(() => Quitting?.Invoke());
        IsPlaying = false;
        foreach (var root in ActiveScene.Roots.ToArray()) Lifecycle.Destroy(root);
        foreach (var root in PersistentScene.Roots.ToArray()) Lifecycle.Destroy(root);
        foreach (var s in SnapshotSystems()) Guard(s.Shutdown);
        HasQuit = true;
    }
}
