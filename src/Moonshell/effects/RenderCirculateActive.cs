/*
 * Counts scaled time and toggles the object when a cycle is over or ManualRender is set. Start
 * gathers the renderers and settles the cycle length; Update adds up the time and hands over to
 * Restart, which checks visibility before toggling. Without renderers Update does nothing, so
 * neither the timer nor ManualRender has an effect.
 */
using Moonshell.Engine;
using Moonshell.Engine.Animations;
using Moonshell.Engine.Particles;
using Moonshell.Engine.Rendering;

namespace Moonshell;

/// <summary>
/// Restarts a looping effect once per cycle by deactivating and reactivating its object, while any
/// of its renderers is visible. Without a cycle time it takes the longest of its particle systems
/// (duration + start delay), legacy animation states and animator clips.
/// </summary>
public sealed class RenderCirculateActive : Behaviour
{
    private const float NoCycleFallback = 100f;

    [NonSerialized] public Renderer[]? renderers;
    public float CirculateTime = -1f;
    public bool ManualRender;
    public float elapsed;

    protected override void Start()
    {
        renderers = GetComponentsInChildren<Renderer>(true);
        if (CirculateTime > 0f) return;
        CirculateTime = LongestCycle();
        if (CirculateTime > 0f) return;
        Log.Error("未找到ParticleSystem、Animation或Animator组件，无法自动计算周期时间");
        // Makes Update return at once, even if something activates the object again.
        renderers = null;
        CirculateTime = NoCycleFallback;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (renderers is not { Length: > 0 }) return;
        elapsed += Time.DeltaTime;
        if (ManualRender)
        {
            ManualRender = false;
            Restart();
        }
        else if (elapsed >= CirculateTime)
        {
            Restart();
        }
    }

    private void Restart()
    {
        // Cleared before the visibility check, so a hidden effect waits a whole cycle for its next
        // chance: with a cycle of 2 s, one skipped at 2 s is looked at again at about 4 s.
        elapsed = 0f;
        var visible = false;
        foreach (var r in renderers!)
        {
            if (r is not null && !r.IsDestroyed && r.IsVisible)
            {
                visible = true;
                break;
            }
        }
        if (!visible) return;
        GameObject.SetActive(false);
        GameObject.SetActive(true);
    }

    private float LongestCycle()
    {
        var longest = 0f;
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
        {
            // The duration equals seconds of play only at speed 1, so the speed is set to match
            // the measured cycle.
            ps.PlaybackSpeed = 1f;
            longest = Math.Max(longest, ps.Duration + ps.StartDelay);
        }
        foreach (var anim in GetComponentsInChildren<Animation>(true))
        {
            foreach (var state in anim.States)
            {
                state.Speed = 1f;
                longest = Math.Max(longest, state.Length);
            }
        }
        foreach (var animator in GetComponentsInChildren<Animator>(true))
        {
            if (animator.RuntimeAnimatorController is not { } controller) continue;
            foreach (var clip in controller.AnimationClips) longest = Math.Max(longest, clip.Length);
        }
        // An infinite or NaN length counts as none: Start then logs the error and deactivates the
        // object.
        return float.IsFinite(longest) ? longest : 0f;
    }
}
