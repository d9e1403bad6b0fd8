using Moonshell.Engine;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.Tests.Core;

/// <summary>Pacing, unpaced start-up frames, pause and quit of the one frame host (both faces run these).</summary>
public class FrameHostTests : IDisposable
{
    private static readonly List<string> Log = new();
    private static readonly List<float> Deltas = new();

    private sealed class Probe : Behaviour
    {
        public static Action<int>? OnUpdate;
        protected override void Update()
        {
            Deltas.Add(Time.UnscaledDeltaTime);
            OnUpdate?.Invoke(Time.FrameCount);
        }
        protected override void OnApplicationPause(bool paused) => Log.Add(paused ? "pause" : "resume");
        protected override void OnApplicationQuit() => Log.Add("quit");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    private sealed class CameraHooks : Behaviour, ICameraPreRender, ICameraPostRender
    {
        public void OnPreRender() => Log.Add("pre");
        public void OnPostRender() => Log.Add("post");
    }

    /// <summary>A window stand-in: notes what the host asks of it; the user closes it before a given frame.</summary>
    private sealed class NotingBackend : IFrameBackend
    {
        public int CloseBeforeFrame = int.MaxValue;
        public bool Paces;
        public readonly List<bool> Pacing = new();
        private int _begun;

        public bool PacesFrames => Paces;
        public bool IsSuspended => false;

        public bool Open(World world, int targetFps)
        {
            Log.Add("open");
            return true;
        }

        public void SetPacing(int targetFps, bool unpaced) => Pacing.Add(unpaced);
        public bool BeginFrame() => ++_begun < CloseBeforeFrame;
        public void FinishFrame() { }
        public void Present() { }
        public void Close(World world) => Log.Add("close");
    }

    private readonly object _holder = new();

    public FrameHostTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        FramePacing.Reset();
        Log.Clear();
        Deltas.Clear();
        Probe.OnUpdate = null;
        new GameObject("probe", typeof(Probe));
    }

    public void Dispose()
    {
        FramePacing.Reset();
        Probe.OnUpdate = null;
    }

    [Fact]
    public void Paced_frames_last_one_frame_length_on_the_game_clock_when_the_host_sleeps_them_out()
    {
        var counted = new HeadlessRunner(options: new FrameHostOptions { TargetFps = 500 }).RunPaced(3);

        Assert.Equal(3, counted);
        Assert.Equal(new[] { 0.002f, 0.002f, 0.002f }, Deltas);
        // The frame limit ends the run through the world's quit.
        Assert.True(World.Current.HasQuit);
        Assert.Equal(new[] { "quit", "destroy" }, Log);
    }

    [Fact]
    public void A_backend_that_paces_itself_gets_measured_frames_starting_from_zero_and_a_fixed_delta_overrides_both()
    {
        var measured = new FrameHost(World.Current, new NotingBackend { Paces = true }, new FrameHostOptions { TargetFps = 500 });
        measured.Run(3);
        Assert.Equal(0f, Deltas[0]);
        Assert.All(Deltas.Skip(1), d => Assert.True(d > 0, $"a measured frame lasted {d}"));

        World.Reset(new ManualClock());
        new GameObject("probe", typeof(Probe));
        Deltas.Clear();
        new FrameHost(World.Current, new NotingBackend { Paces = true }, new FrameHostOptions { FixedDelta = 0.25f }).Run(3);
        Assert.Equal(new[] { 0.25f, 0.25f, 0.25f }, Deltas);
    }

    [Fact]
    public void Unpaced_start_up_frames_drop_the_cap_while_held_and_are_measured()
    {
        var backend = new NotingBackend();
        FramePacing.SetUnthrottled(_holder, true);
        // The holder lets go during the third frame: from the fourth on frames are paced again.
        Probe.OnUpdate = frame =>
        {
            if (frame == 3) FramePacing.SetUnthrottled(_holder, false);
            World.Current.Post(() => { });
        };
        var host = new FrameHost(World.Current, backend, new FrameHostOptions { TargetFps = 1000 });
        var counted = host.Run(5);

        Assert.Equal(5, counted);
        Assert.Equal(new[] { true, false }, backend.Pacing);
        Assert.Equal(0f, Deltas[0]);
        Assert.Equal(new[] { 0.001f, 0.001f }, Deltas.Skip(3));
    }

    [Fact]
    public void An_unpaced_frame_with_nothing_queued_waits_for_the_next_completion_instead_of_spinning()
    {
        // Four frames of 50 ms: each one after the first began only once the one before had waited out its
        // frame length, as nothing completed meanwhile; a host that spun would step again at once. Counted
        // per step, so a loaded machine (which only makes the waits longer) cannot change the count.
        FramePacing.SetUnthrottled(_holder, true);
        var idle = new HeadlessRunner(options: new FrameHostOptions { TargetFps = 20, CountUnpacedFramesByTime = false });
        Assert.Equal(4, idle.RunPaced(4));
        Assert.Equal(4, Deltas.Count);
        Assert.All(Deltas.Skip(1), d => Assert.True(d >= 0.045f, $"a frame began {d * 1000:0.#} ms after the one before"));

        // Work completing every frame wakes the wait at once: many frames in the same four frame lengths.
        World.Reset(new ManualClock());
        new GameObject("probe", typeof(Probe));
        Deltas.Clear();
        Probe.OnUpdate = _ => World.Current.Post(() => { });
        var busy = new HeadlessRunner(options: new FrameHostOptions { TargetFps = 20, CountUnpacedFramesByTime = true });
        Assert.Equal(4, busy.RunPaced(4));
        Assert.True(Deltas.Count > 40, $"{Deltas.Count} frames while work completed every frame");
    }

    [Fact]
    public void The_world_is_paused_while_the_backend_is_in_the_background()
    {
        var runner = new HeadlessRunner();
        runner.Run(2);
        runner.Backend.Suspended = true;
        runner.Run(2);
        runner.Backend.Suspended = false;
        runner.Run(1);
        Assert.Equal(new[] { "pause", "resume" }, Log);

        // A pause set by someone else is the world's own: a host in the foreground leaves it alone.
        World.Current.SetPaused(true);
        runner.Run(2);
        Assert.True(World.Current.IsPaused);
    }

    public static TheoryData<string> QuitWays => new() { "scripts", "posted", "window" };

    [Theory]
    [MemberData(nameof(QuitWays))]
    public void Every_way_of_quitting_runs_the_quit_then_the_destroy_hooks_before_the_backend_closes(string way)
    {
        var backend = new NotingBackend();
        if (way == "window") backend.CloseBeforeFrame = 3;
        Probe.OnUpdate = frame =>
        {
            if (frame != 2) return;
            // The scripts' quit ends this frame; a quit signal posts its request for the next one.
            if (way == "scripts") Application.Quit();
            else if (way == "posted") World.Current.Post(() => World.Current.RequestQuit());
        };
        var world = World.Current;
        var counted = new FrameHost(world, backend).Run();

        Assert.True(world.HasQuit);
        var frames = way == "posted" ? 3 : 2;
        Assert.Equal(frames, counted);
        Assert.Equal(frames, Deltas.Count);
        Assert.Equal(new[] { "open", "quit", "destroy", "close" }, Log);
    }

    [Fact]
    public void The_frame_limit_leaves_the_world_alive_when_asked_and_frames_drawn_count_from_one_each_run()
    {
        var backend = new NotingBackend();
        var host = new FrameHost(World.Current, backend, new FrameHostOptions { QuitAtFrameLimit = false, FixedDelta = 0.01f });
        var drawn = new List<int>();
        host.FrameDrawn += frame =>
        {
            drawn.Add(frame);
            if (frame == 1) throw new InvalidOperationException("a screenshot handler failed");
        };

        Assert.Equal(3, host.Run(3));
        Assert.Equal(2, host.Run(2));
        Assert.False(World.Current.HasQuit);
        Assert.Equal(new[] { 1, 2, 3, 1, 2 }, drawn);
        Assert.Equal(new[] { "open", "close", "open", "close" }, Log);
    }

    [Fact]
    public void A_paced_headless_run_runs_the_camera_pass_once_a_frame_and_takes_it_out_afterwards()
    {
        new GameObject("cam", typeof(Camera), typeof(CameraHooks));
        var options = new FrameHostOptions { TargetFps = 1000, QuitAtFrameLimit = false };
        new HeadlessRunner(options: options).RunPaced(2);
        Assert.Equal(new[] { "pre", "post", "pre", "post" }, Log);
        Assert.Null(World.Current.GetSystem<HeadlessCameraRenderer>());

        // A world that has its own camera pass keeps it and gets no second one.
        Log.Clear();
        var own = new HeadlessCameraRenderer();
        World.Current.AddSystem(own);
        new HeadlessRunner(options: options).RunPaced(1);
        Assert.Equal(new[] { "pre", "post" }, Log);
        Assert.Same(own, World.Current.GetSystem<HeadlessCameraRenderer>());
    }
}
