/*
 * Coroutines are started on one host behaviour and the world is stepped by hand, so each test can
 * tell in which frame, and at which point of it, a wait ends. Routines are local iterator
 * functions that write to a list, a frame number or a counter captured from the test.
 * StartCoroutine runs a routine up to its first wait before returning; the rest runs inside
 * World.Step.
 */
using System.Collections;
using Moonshell.Engine;

namespace Moonshell.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        /// <summary>
        /// Belongs to the instance, so hooks and routines write to one list and their order within
        /// a frame is visible.
        /// </summary>
        public readonly List<string> Log = new();
        protected override void Update() => Log.Add($"update@{Time.FrameCount}");
        protected override void LateUpdate() => Log.Add($"late@{Time.FrameCount}");
    }

    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => MarkDone();
    }

    private readonly World _world;
    private readonly Host _host;

    /// <summary>
    /// The world must be reset before the host is created, because the host belongs to the world
    /// current at that moment.
    /// </summary>
    public RoutineTests()
    {
        _world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        _host = new GameObject("host").AddComponent<Host>();
    }

    [Fact]
    public void A_routine_runs_synchronously_up_to_its_first_wait()
    {
        var steps = new List<string>();
        _host.StartCoroutine(Routine());
        Assert.Equal(new[] { "before" }, steps);
        _world.Step(0.1f);
        Assert.Equal(new[] { "before", "after" }, steps);

        IEnumerator Routine()
        {
            steps.Add("before");
            yield return null;
            steps.Add("after");
        }
    }

    [Fact]
    public void Next_frame_waits_resume_after_update_and_before_late_update()
    {
        // Uses up frame 1, so the routine starts between frames and first resumes in frame 2.
        _world.Step(0.1f);
        _host.StartCoroutine(Routine());
        _world.Step(0.1f);
        _world.Step(0.1f);
        Assert.Equal(new[] { "update@1", "late@1", "update@2", "routine@2", "late@2", "update@3", "routine@3", "late@3" }, _host.Log);

        IEnumerator Routine()
        {
            yield return null;
            _host.Log.Add($"routine@{Time.FrameCount}");
            // A wait begun while routines are being resumed is not served in the same pass; it
            // ends one frame later.
            yield return null;
            _host.Log.Add($"routine@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// With steps of 0.1 s, game time runs 0.1, 0.2, 0.3, so a wait of 0.25 s ends in frame 3. A
    /// wait of zero still ends in frame 1, not inside StartCoroutine.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0f, 0.1f, 1)]
    public void Seconds_waits_resume_in_the_first_frame_whose_game_time_reaches_the_end(float wait, float delta, int frames)
    {
        var resumedAt = -1;
        _host.StartCoroutine(Routine());
        // The limit of ten steps makes a wait that never ends fail the assertion instead of
        // hanging the test.
        for (var i = 0; i < 10 && resumedAt < 0; i++) _world.Step(delta);
        Assert.Equal(frames, resumedAt);

        IEnumerator Routine()
        {
            yield return new WaitForSeconds(wait);
            resumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void Seconds_waits_follow_scaled_time_and_realtime_waits_do_not()
    {
        // At half speed a 0.1 s step adds 0.05 s of game time, so 0.2 s takes four frames; the
        // realtime wait counts the full 0.1 s and takes two.
        Time.TimeScale = 0.5f;
        int scaled = -1, real = -1;
        _host.StartCoroutine(Scaled());
        _host.StartCoroutine(Real());
        for (var i = 0; i < 10; i++) _world.Step(0.1f);
        Assert.Equal(4, scaled);
        Assert.Equal(2, real);

        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.2f);
            scaled = Time.FrameCount;
        }

        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.2f);
            real = Time.FrameCount;
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_in_the_same_frame()
    {
        _world.Step(0.1f);
        _host.Log.Clear();
        _host.StartCoroutine(Routine());
        _world.Step(0.1f);
        Assert.Equal(new[] { "update@2", "late@2", "eof@2" }, _host.Log);
        _world.Step(0.1f);
        Assert.Equal(new[] { "update@2", "late@2", "eof@2", "update@3", "late@3", "eof@3" }, _host.Log);

        IEnumerator Routine()
        {
            yield return WaitForEndOfFrame.Instance;
            _host.Log.Add($"eof@{Time.FrameCount}");
            // Asked for during the end-of-frame pass, so it ends in the next frame's pass, not in
            // the current one.
            yield return WaitForEndOfFrame.Instance;
            _host.Log.Add($"eof@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Operation_waits_resume_in_the_frame_the_operation_is_done()
    {
        var op = new ManualOperation();
        var resumedAt = -1;
        _host.StartCoroutine(Routine());
        _world.Step(0.1f);
        _world.Step(0.1f);
        Assert.Equal(-1, resumedAt);
        // Posted actions run at the start of a step, before routines are resumed, so the operation
        // is done in time for the routine to go on in that same third frame.
        _world.Post(op.Finish);
        _world.Step(0.1f);
        Assert.Equal(3, resumedAt);

        IEnumerator Routine()
        {
            yield return op;
            resumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void Nested_routines_run_inline_and_yielding_a_routine_waits_for_its_end()
    {
        var steps = new List<string>();
        _host.StartCoroutine(Outer());
        Assert.Equal(new[] { "outer", "inner" }, steps);
        _world.Step(0.1f);
        // One step finishes both: the outer routine goes on as soon as the inner one ends, with no
        // extra frame between them.
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer done" }, steps);

        IEnumerator Outer()
        {
            steps.Add("outer");
            yield return Inner();
            steps.Add("outer done");
        }

        IEnumerator Inner()
        {
            steps.Add("inner");
            yield return null;
            steps.Add("inner done");
        }
    }

    [Fact]
    public void Stop_one_stop_all_and_deactivation_end_routines()
    {
        var ticks = new int[3];
        var a = _host.StartCoroutine(Counter(0));
        _host.StartCoroutine(Counter(1));
        // Both counters tick once here. Only the second ticks in the next step, which leaves 1 and
        // 2.
        _world.Step(0.1f);
        _host.StopCoroutine(a);
        _world.Step(0.1f);
        Assert.True(a.IsFinished);
        Assert.Equal(1, ticks[0]);
        Assert.Equal(2, ticks[1]);

        _host.StopAllCoroutines();
        _world.Step(0.1f);
        Assert.Equal(2, ticks[1]);

        _host.StartCoroutine(Counter(2));
        _host.GameObject.SetActive(false);
        // Turning the object back on does not revive the routine that deactivation ended, so its
        // counter stays at 0.
        _host.GameObject.SetActive(true);
        _world.Step(0.1f);
        Assert.Equal(0, ticks[2]);

        IEnumerator Counter(int slot)
        {
            // The loop has no exit of its own; the wait in each round hands control back, and only
            // stopping or deactivation ends it.
            while (true)
            {
                yield return null;
                ticks[slot]++;
            }
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended()
    {
        var logged = 0;
        Debug.LogMessageReceived += OnLog;
        try
        {
            var co = _host.StartCoroutine(Bad());
            _world.Step(0.1f);
            Assert.True(co.IsFinished);
            Assert.Equal(1, logged);
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }

        void OnLog(string t, string s, LogType type)
        {
            // Counts only exceptions, so other log messages cannot change the expected single
            // entry.
            if (type == LogType.Exception) logged++;
        }

        IEnumerator Bad()
        {
            // This wait moves the throw out of StartCoroutine and into the step, where it is
            // logged instead of reaching the test.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }
}
