/*
 * Drives the effect components and SortUtil from Lua chunks in a real VM, then checks the outcome
 * on the C# side. Values cross through globals of the environment: tests put objects in, scripts
 * use them or create their own, and results are read back by name. The constructor resets the
 * world and exposes the types before any chunk runs, because the scripts refer to them by name.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Particles;
using Moonshell.Engine.Rendering;

namespace Moonshell.Tests.effects;

/// <summary>The effect hooks and the sorting utility as the scripts reach them, through the real VM.</summary>
public class EffectLuaTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public EffectLuaTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        foreach (var t in LuaExposure.Effects.Concat(LuaExposure.Engine)) _env.Expose(t);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Scripts_set_camera_callbacks_and_drive_a_floating_object()
    {
        var cam = new GameObject("cam", typeof(Camera));
        var post = cam.AddComponent<PostEffect>();
        var op = cam.AddComponent<PostEffectOp>();
        var floating = new GameObject("float").AddComponent<FloatingObj>();
        _env["post"] = post;
        _env["op"] = op;
        _env["floating"] = floating;
        _env.DoString("""
            seen = 0
            calls = ""
            post:SetCallback(function(source, destination) seen = source.Width end)
            op:SetCallback(function() calls = calls .. "pre " end, function() calls = calls .. "post" end)
            floating:Play()
            """, "test");
        cam.GetComponent<Camera>()!.RunImageEffects(new RenderTexture(48, 16, 0), null);
        cam.GetComponent<Camera>()!.NotifyPreRender();
        cam.GetComponent<Camera>()!.NotifyPostRender();
        Assert.Equal(48, Convert.ToInt32(_env["seen"]));
        Assert.Equal("pre post", _env["calls"]);
        Assert.True(floating.playing);
    }

    [Fact]
    public void Scripts_build_a_looping_particle_effect_that_the_cycle_restarts()
    {
        var cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        // The camera has to see the origin, where the script builds its effect, because the cycle
        // restarts what is visible.
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The script keeps the effect inactive until the particle system exists, so the cycle
        // component finds it at its start and takes 1 s from its duration.
        _env.DoString("""
            effect = GameObject('Sparkle')
            effect:SetActive(false)
            local sparks = GameObject('Sparks')
            sparks.transform:SetParent(effect.transform, false)
            ps = sparks:AddComponent(ParticleSystem)
            ps.duration, ps.loop, ps.emissionRate = 1, true, 40
            ps.startLifetime, ps.startSpeed, ps.startSize = 0.8, 0.5, 0.2
            ps.simulationSpace = ParticleSimulationSpace.World
            sparks:AddComponent(ParticleSystemRenderer).sharedMaterial = Material(Shader.Find('Particles/Additive'))
            cycle = effect:AddComponent(RenderCirculateActive)
            effect:SetActive(true)
            """, "test");
        var ps = (ParticleSystem)_env["ps"]!;
        var cycle = (RenderCirculateActive)_env["cycle"]!;
        new HeadlessRunner().Run(6, 0.1f);
        Assert.Equal(1f, cycle.CirculateTime);
        Assert.True(ps.IsPlaying);
        // At 40 particles a second about 24 exist after 0.6 s; the limit of 5 leaves ample room
        // for differences in timing.
        Assert.True(ps.ParticleCount > 5, $"{ps.ParticleCount} particles after 0.6 s");
        var before = ps.ParticleCount;
        new HeadlessRunner().Run(5, 0.1f); // past the 1 s cycle: the effect went off and on
        Assert.True(((GameObject)_env["effect"]!).ActiveSelf);
        Assert.InRange(cycle.elapsed, 0f, 0.21f);
        Assert.True(ps.IsPlaying);
        // Without a restart the count would have risen towards 40 × 0.8 = 32. At 1.1 s the system
        // has been running again for about a tenth of a second, so it holds fewer than before.
        Assert.True(ps.ParticleCount < before, $"{ps.ParticleCount} particles after the restart, {before} before");
    }

    [Fact]
    public void Scripts_heap_sort_and_read_real_time()
    {
        var numbers = new[] { 4, 9, 1 };
        _env["numbers"] = numbers;
        _env.DoString("SortUtil.HeapSort(numbers); t = RealTime.time", "test");
        // The sort is descending and works on the very array handed to the script, so the result
        // is read from the C# variable.
        Assert.Equal(new[] { 9, 4, 1 }, numbers);
        Assert.NotNull(_env["t"]);
    }

    public sealed class Entry
    {
        /// <summary>
        /// The sort keys in the script are the names of these public fields, so they must change
        /// together.
        /// </summary>
        public int level;
        public string name = "";
    }

    [Fact]
    public void Scripts_sort_a_list_of_shell_objects_by_keys()
    {
        var list = new List<Entry> { new() { level = 1, name = "b" }, new() { level = 3, name = "c" }, new() { level = 1, name = "a" } };
        _env["list"] = list;
        // The exclamation mark reverses a key: level 3 comes first, then the two entries of level
        // 1 are ordered by ascending name.
        _env.DoString("SortUtil.Sort(list, '!level', 'name')", "test");
        Assert.Equal("c a b", string.Join(" ", list.Select(e => e.name)));
    }
}
