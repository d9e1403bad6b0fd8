/*
 * Plays hand-built keyframe clips through Animation and Animator and checks the transforms,
 * colours and times that result, and also reads clips from prefab JSON. The constructor gives each
 * test a fresh world on a manual clock, and Frames steps it by a fixed time, so expected values
 * can be worked out by hand. Tests that build their objects in code keep them inactive until the
 * clip or controller is set, because activation is what starts playback.
 */
using System.Numerics;
using System.Text;
using Moonshell.Engine.Animations;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.Animations;

public class AnimationTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this reset runs before every one
    /// of them.
    /// </summary>
    public AnimationTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    /// <summary>
    /// Tracks may be left out: such a clip has only a name and a length, which is enough for the
    /// tests that look at states.
    /// </summary>
    private static AnimationClip Clip(string name, float length, AnimationWrapMode wrap, params AnimationTrack[] tracks) =>
        new() { name = name, length = length, wrapMode = wrap, tracks = tracks };

    /// <summary>
    /// An empty path means the object that holds the animation component, otherwise the path names
    /// a child. Every property takes its keys as a Vector3, so alpha keys set all three parts
    /// alike, such as Vector3.One for opaque.
    /// </summary>
    private static AnimationTrack Track(AnimatedProperty property, string path, params (float t, Vector3 v)[] keys) =>
        new() { property = property, path = path, keys = keys.Select(k => new AnimationKey(k.t, k.v)).ToArray() };

    /// <summary>
    /// Advances the world by n × dt seconds: Frames(5) is half a second.
    /// </summary>
    private static void Frames(int n, float dt = 0.1f) => new HeadlessRunner().Run(n, dt);

    [Fact]
    public void A_legacy_animation_moves_rotates_scales_and_fades_from_its_clip_and_stops_at_the_end()
    {
        var go = new GameObject("root");
        go.SetActive(false);
        var child = new GameObject("child", typeof(SpriteRenderer));
        child.Transform.SetParent(go.Transform, false);
        var anim = go.AddComponent<Animation>();
        anim.Clip = Clip("show", 1f, AnimationWrapMode.Once,
            Track(AnimatedProperty.Position, "", (0, Vector3.Zero), (1, new Vector3(10, 0, 0))),
            Track(AnimatedProperty.Rotation, "", (0, Vector3.Zero), (1, new Vector3(0, 0, 90))),
            Track(AnimatedProperty.Scale, "child", (0, Vector3.One), (1, new Vector3(3, 3, 3))),
            Track(AnimatedProperty.Alpha, "child", (0, Vector3.Zero), (1, Vector3.One)));
        // No Play call follows: activating the object must start the clip by itself, as the next
        // line checks.
        go.SetActive(true);
        Assert.True(anim.IsPlaying);
        // Half a second is the middle of the one-second clip, so each value is halfway: 0 to 10
        // gives 5, 0 to 90 gives 45, scale 1 to 3 gives 2 and alpha 0 to 1 gives 0.5.
        Frames(5);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(2f, child.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, child.GetComponent<SpriteRenderer>()!.Color.A, 3);
        // Six more frames reach 1.1 s, past the end. A clip played once stops there but leaves its
        // last pose, so the position stays 10 instead of going back to 0.
        Frames(6);
        Assert.False(anim.IsPlaying);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void States_have_clip_lengths_and_speeds_and_a_looping_clip_wraps()
    {
        var go = new GameObject("root");
        go.SetActive(false);
        var anim = go.AddComponent<Animation>();
        anim.Clip = Clip("spin", 2f, AnimationWrapMode.Loop, Track(AnimatedProperty.Position, "", (0, Vector3.Zero), (2, new Vector3(2, 0, 0))));
        anim.AddClip(Clip("other", 3f, AnimationWrapMode.Once));
        go.SetActive(true);
        // The clip set through Clip comes first and the added one after it.
        Assert.Equal(new[] { ("spin", 2f), ("other", 3f) }, anim.States.Select(s => (s.Name, s.Length)));
        anim["spin"]!.Speed = 2f;
        Frames(12); // 1.2 s at double speed: 2.4 s into a 2 s loop
        Assert.Equal(0.4f, anim["spin"]!.Time, 3);
        // The track moves one unit per second, so the position equals the wrapped time, 2.4 - 2 =
        // 0.4.
        Assert.Equal(0.4f, go.Transform.LocalPosition.X, 3);
        Assert.False(anim.Play("missing"));
    }

    [Fact]
    public void An_animator_plays_its_first_state_and_lists_its_clips_with_lengths()
    {
        var go = new GameObject("ui", typeof(RectTransform), typeof(CanvasGroup));
        go.SetActive(false);
        var fade = Clip("fade", 0.5f, AnimationWrapMode.Once, Track(AnimatedProperty.Alpha, "", (0, Vector3.One), (0.5f, Vector3.Zero)));
        var idle = Clip("idle", 4f, AnimationWrapMode.Loop);
        var animator = go.AddComponent<Animator>();
        // Two of the three states share the fade clip, yet the controller must list it once: the
        // lengths expected below are 0.5 and 4, not three entries.
        animator.RuntimeAnimatorController = new AnimatorController
        {
            states = new[] { new AnimatorControllerState { name = "Fade", clip = fade }, new AnimatorControllerState { name = "Idle", clip = idle }, new AnimatorControllerState { name = "Again", clip = fade } },
        };
        go.SetActive(true);
        Assert.Equal(new[] { 0.5f, 4f }, animator.RuntimeAnimatorController.AnimationClips.Select(c => c.Length));
        // One second is twice the length of the fade, so the alpha must rest at its final 0.
        Frames(10);
        Assert.Equal(0f, go.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.True(animator.Play("Idle"));
        // The state changes within the Play call itself; no frame is run before this check.
        Assert.Equal("Idle", animator.CurrentState!.name);
        Assert.False(animator.Play("Nope"));
    }

    [Fact]
    public void A_clip_of_length_zero_holds_its_first_keys_and_warns_once()
    {
        var warnings = 0;
        // A named local function lets the finally block remove the same handler. The event is
        // static, so a handler left on it would go on counting in later tests.
        void OnLog(string t, string s, LogType type) { if (type == LogType.Warning && t.Contains("no length")) warnings++; }
        Debug.LogMessageReceived += OnLog;
        try
        {
            var go = new GameObject("root");
            go.SetActive(false);
            var anim = go.AddComponent<Animation>();
            // A loop of length zero has no span to wrap by. The second key, at 1 s, lies beyond
            // the clip and must not be used; the position has to stay at the first key, (1, 2, 3).
            anim.Clip = Clip("flat", 0f, AnimationWrapMode.Loop, Track(AnimatedProperty.Position, "", (0, new Vector3(1, 2, 3)), (1, Vector3.Zero)));
            go.SetActive(true);
            Frames(5);
            // Starts the clip a second time, so that the count of one below also shows the warning
            // isn't repeated for a new play.
            anim.Play("flat");
            Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
            Assert.Equal(1, warnings);
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
    }

    [Fact]
    public void Clips_travel_in_prefabs_with_their_component()
    {
        const string json = """
            { "format": 1, "root": { "name": "Fx", "components": [
              { "type": "Moonshell.Engine.Animations.Animation", "fields": {
                  "clip": { "name": "pulse", "length": 1.5, "wrapMode": "Loop",
                            "tracks": [ { "path": "", "property": "Scale", "keys": [ { "time": 0, "value": [1, 1, 1] }, { "time": 1.5, "value": [2, 2, 2] } ] } ] } } },
              { "type": "Moonshell.Engine.Animations.Animator", "fields": {
                  "controller": { "states": [ { "name": "Idle", "clip": { "name": "idle", "length": 2.5 } } ] } } } ] } }
            """;
        var context = new AssetReadContext("fx.prefab");
        var prefab = PrefabReader.ReadPrefab(Encoding.UTF8.GetBytes(json), context)!;
        // The reader notes problems in the context, so this check reports a misread field before a
        // missing clip further down would.
        Assert.Empty(context.Problems);
        // The lengths are read from an instance and not from the prefab, so the clips must survive
        // both the reading and the copying.
        var copy = EngineObject.Instantiate(prefab);
        Assert.Equal(1.5f, copy.GetComponent<Animation>()!["pulse"]!.Length);
        Assert.Equal(2.5f, copy.GetComponent<Animator>()!.RuntimeAnimatorController!.AnimationClips[0].Length);
    }
}
