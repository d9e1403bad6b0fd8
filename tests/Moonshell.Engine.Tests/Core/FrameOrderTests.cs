/*
 * Two steps of a world on a manual clock are recorded as one list of words and compared with the
 * full expected sequence. An engine system, a behaviour with its coroutine, and a posted action
 * all append to the same static trace, so their relative order shows.
 */
using System.Collections;
using Moonshell.Engine;

namespace Moonshell.Engine.Tests.Core;

/// <summary>The documented order of one frame (docs/frame-loop.md).</summary>
public class FrameOrderTests
{
    private static readonly List<string> Trace = new();

    private sealed class RecordingSystem : IEngineSystem
    {
        public void BeforeUpdate() => Trace.Add("input");
        public void FixedStep() => Trace.Add("fixed");
        public void Render() => Trace.Add("render");
    }

    private sealed class Recorder : Behaviour
    {
        protected override void Start()
        {
            Trace.Add("start");
            StartCoroutine(Routines());
        }

        protected override void FixedUpdate() => Trace.Add("fixed-update");
        protected override void Update() => Trace.Add("update");
        protected override void LateUpdate() => Trace.Add("late");
        protected override void OnDestroy() => Trace.Add("destroy");

        private IEnumerator Routines()
        {
            // Start runs in the first frame, so this wait ends in the second, between update and
            // late update.
            yield return null;
            Trace.Add("routine");
            yield return WaitForEndOfFrame.Instance;
            Trace.Add("end-of-frame");
            // Destroy called at the end of the frame still takes effect in that frame, which makes
            // "destroy" the last word.
            Destroy(GameObject);
        }
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_documented_order()
    {
        var world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        // Equal to the step length below, so each frame contains exactly one fixed step.
        Time.FixedDeltaTime = 0.1f;
        world.AddSystem(new RecordingSystem());
        new GameObject("r").AddComponent<Recorder>();
        Trace.Clear();
        world.Post(() => Trace.Add("posted"));
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal(new[]
        {
            "posted", "input", "start", "fixed", "fixed-update", "update", "late", "render",
            "input", "fixed", "fixed-update", "update", "routine", "late", "render", "end-of-frame", "destroy",
        }, Trace);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(0.2f, Time.GameTime, 4);
        Assert.Equal(0.2f, Time.RealtimeSinceStartup, 4);
    }
}
