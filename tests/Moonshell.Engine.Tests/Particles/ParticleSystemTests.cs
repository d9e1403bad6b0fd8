/*
 * Drives particle systems with fixed time steps and checks emission, bursts, motion, colour, sheet
 * frames, limits and loading from a prefab. NewSystem configures a system while its object is
 * inactive and then activates it, which starts play; Frames then advances the world by a known
 * time. Expected counts therefore follow from rate, lifetime and elapsed time. Warnings are
 * gathered through the log event, which the constructor hooks and Dispose releases.
 */
using System.Numerics;
using System.Text;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Particles;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.Tests.Particles;

public class ParticleSystemTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly List<string> _warnings = new();

    public ParticleSystemTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Debug.LogMessageReceived += OnLog;
    }

    /// <summary>
    /// The event is static, so a hook left behind would go on collecting warnings from later tests.
    /// </summary>
    public void Dispose() => Debug.LogMessageReceived -= OnLog;

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Warning) _warnings.Add(text);
    }

    /// <summary>
    /// The object stays inactive until setup has run. Otherwise play would begin with default
    /// values, and a time-zero burst set in setup would come too late.
    /// </summary>
    private static ParticleSystem NewSystem(Action<ParticleSystem> setup, bool active = true)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        go.AddComponent<ParticleSystemRenderer>();
        var ps = go.AddComponent<ParticleSystem>();
        // A fixed seed makes random choices the same on each run.
        ps.RandomSeed = 7;
        setup(ps);
        if (active) go.SetActive(true);
        return ps;
    }

    private static void Frames(int n, float dt = Dt) => new HeadlessRunner().Run(n, dt);

    [Theory]
    // rate, lifetime, duration, loop, delay, speed, frames of 0.1 s → live particles
    [InlineData(10f, 5f, 5f, true, 0f, 1f, 10, 10)]     // 10 per second for one second
    [InlineData(10f, 0.5f, 5f, true, 0f, 1f, 20, 5)]    // steady state: rate × lifetime
    [InlineData(10f, 5f, 5f, true, 0.5f, 1f, 10, 5)]    // half the second waited
    [InlineData(10f, 5f, 5f, true, 0f, 2f, 10, 20)]     // twice as fast
    [InlineData(10f, 50f, 1f, false, 0f, 1f, 30, 10)]   // a one-second cycle that does not loop
    [InlineData(10f, 50f, 1f, true, 0f, 1f, 30, 30)]    // the same looping
    public void Rate_lifetime_cycle_delay_and_speed_decide_how_many_particles_live(
        float rate, float lifetime, float duration, bool loop, float delay, float speed, int frames, int expected)
    {
        // Without deaths the count is rate × (time × speed − delay). At speed 2, one second gives
        // 10 × 2 = 20; a delay of 0.5 leaves 10 × 0.5 = 5. A short lifetime caps it at rate ×
        // lifetime, and a cycle that does not loop at rate × duration.
        var ps = NewSystem(p =>
        {
            p.EmissionRate = rate;
            p.StartLifetime = lifetime;
            p.Duration = duration;
            p.Loop = loop;
            p.StartDelay = delay;
            p.PlaybackSpeed = speed;
        });
        Frames(frames);
        // Summing 0.1 as a float can put an emission on either side of the last frame, hence the
        // margin of one.
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Bursts_come_once_per_cycle_at_their_time_and_a_time_zero_burst_at_play()
    {
        var ps = NewSystem(p =>
        {
            p.EmissionRate = 0;
            // Far longer than the test, so no particle dies and the count is the sum of the
            // bursts.
            p.StartLifetime = 100;
            p.Duration = 1;
            p.Bursts = new[] { new ParticleBurst(0, 5), new ParticleBurst(0.5f, 3) };
        });
        // No frame has run yet: these five come from the activation itself.
        Assert.Equal(5, ps.ParticleCount);
        // Four frames reach 0.4 s, just short of the second burst; the fifth reaches 0.5 s and
        // adds three.
        Frames(4);
        Assert.Equal(5, ps.ParticleCount);
        Frames(1);
        Assert.Equal(8, ps.ParticleCount);
        Frames(5); // the cycle wraps at 1 s: the time-0 burst again
        Assert.Equal(13, ps.ParticleCount);
    }

    [Fact]
    public void Particles_move_age_and_change_size_and_colour_over_their_life()
    {
        var ps = NewSystem(p =>
        {
            p.EmissionRate = 0;
            p.Bursts = new[] { new ParticleBurst(0, 1) };
            p.StartLifetime = 1;
            p.StartSpeed = 2;
            // No spread, so the particle flies straight along Direction and its X can be worked
            // out.
            p.ShapeAngle = 0;
            p.Direction = Vector3.UnitX;
            p.StartSize = 2;
            p.SizeStart = 1;
            p.SizeEnd = 0;
            p.ColorStart = Color.White;
            p.ColorEnd = new Color(1, 1, 1, 0);
        });
        // Half of the one-second life: X is 2 × 0.5 = 1, the size is 2 × 0.5 = 1 and alpha is
        // halfway from 1 to 0.
        Frames(5);
        var particle = ps.Particles[0];
        Assert.Equal(1f, particle.Position.X, 3);
        Assert.Equal(1f, ps.SizeOf(particle), 3);
        Assert.Equal(0.5f, ps.ColorOf(particle).A, 3);
        // Goes on to 1.1 s, clear of any rounding at the end of life.
        Frames(6);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_object_moves_local_ones_follow()
    {
        ParticleSystem Make(ParticleSimulationSpace space) => NewSystem(p =>
        {
            p.EmissionRate = 0;
            p.Bursts = new[] { new ParticleBurst(0, 1) };
            // With no speed of its own, a particle can change place only through its object.
            p.StartSpeed = 0;
            p.SimulationSpace = space;
        });
        var world = Make(ParticleSimulationSpace.World);
        var local = Make(ParticleSimulationSpace.Local);
        // Moved after the burst at activation, so both particles were born at the origin.
        world.Transform.Position = new Vector3(5, 0, 0);
        local.Transform.Position = new Vector3(5, 0, 0);
        Frames(1);
        Assert.Equal(0f, world.WorldPositionOf(world.Particles[0]).X, 3);
        Assert.Equal(5f, local.WorldPositionOf(local.Particles[0]).X, 3);
        // The renderer's bounds must follow too, or they would no longer enclose the particle.
        Assert.Equal(5f, local.GetComponent<ParticleSystemRenderer>()!.Bounds.Center.X, 3);
    }

    [Fact]
    public void Play_stop_clear_and_reactivation_restart_the_system()
    {
        var ps = NewSystem(p =>
        {
            p.EmissionRate = 10;
            p.StartLifetime = 100;
        });
        Frames(10);
        Assert.True(ps.IsPlaying);
        ps.Stop();
        var count = ps.ParticleCount;
        Frames(5);
        Assert.Equal(count, ps.ParticleCount); // no new ones, the old ones live on
        Assert.True(ps.HasLiveParticles);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        // Half a second at 10 per second gives about 5, counted from the empty store.
        Frames(5);
        Assert.InRange(ps.ParticleCount, 4, 6);

        // Deactivation drops the live particles, and activation starts play again from time 0
        // instead of resuming.
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0f, ps.Time);
    }

    [Fact]
    public void Texture_sheet_frames_run_left_to_right_from_the_top_row()
    {
        var ps = NewSystem(p =>
        {
            p.SheetTilesX = 2;
            p.SheetTilesY = 2;
        });
        // Four tiles share the life evenly: age 0.1 gives 0.1 × 4 = 0.4, tile 0, and age 0.6 gives
        // 2.4, tile 2, the first of the lower row. The vector holds the low and then the high
        // corner, with v rising upwards, so the top row spans 0.5 to 1.
        var young = new Particle { Age = 0.1f, Lifetime = 1 };
        var third = new Particle { Age = 0.6f, Lifetime = 1 };
        Assert.Equal(new Vector4(0, 0.5f, 0.5f, 1), ps.SheetUvOf(young));
        Assert.Equal(new Vector4(0, 0, 0.5f, 0.5f), ps.SheetUvOf(third));
    }

    [Theory]
    [InlineData(-5f, 1f, 1f, "emission rate")]
    [InlineData(float.NaN, 1f, 1f, "emission rate")]
    [InlineData(10f, 0f, 1f, "lifetime")]
    [InlineData(10f, -1f, 1f, "lifetime")]
    [InlineData(10f, 1f, 0f, "duration")]
    [InlineData(10f, 1f, -3f, "duration")]
    public void Bad_rates_lifetimes_and_durations_warn_once_and_emit_nothing_wrong(float rate, float lifetime, float duration, string what)
    {
        var ps = NewSystem(p =>
        {
            p.EmissionRate = rate;
            p.StartLifetime = lifetime;
            p.Duration = duration;
        });
        // Twenty frames give a warning raised on each frame the chance to show up more than once.
        Frames(20);
        Assert.True(ps.ParticleCount <= 1, $"{ps.ParticleCount} particles");
        // Exactly one warning may name the bad value, NaN included.
        Assert.Single(_warnings, w => w.Contains(what));
    }

    [Fact]
    public void The_particle_store_stops_growing_once_warm_and_never_passes_the_maximum()
    {
        var ps = NewSystem(p =>
        {
            // Rate × lifetime would be 500, above the maximum of 300, so the limit is what holds
            // the count.
            p.EmissionRate = 1000;
            p.StartLifetime = 0.5f;
            p.MaxParticles = 300;
        });
        // Half a second is enough to reach the limit, which takes about 0.3 s at this rate.
        Frames(30, 1f / 60f);
        var capacity = ps.Capacity;
        Frames(60, 1f / 60f);
        Assert.Equal(capacity, ps.Capacity);
        Assert.Equal(300, ps.ParticleCount);
        Assert.True(capacity <= 300);
    }

    [Fact]
    public void A_particle_system_round_trips_through_a_prefab()
    {
        // The first component is named by its full type name, the second by its short one, and
        // both must resolve. An emission rate of 0 leaves the burst as the sole source of
        // particles.
        const string json = """
            { "format": 1, "root": { "name": "Spark", "components": [
              { "type": "Moonshell.Engine.Particles.ParticleSystem", "fields": {
                  "duration": 2, "loop": false, "startDelay": 0.25, "playbackSpeed": 1.5, "emissionRate": 0,
                  "bursts": [ { "time": 0.5, "count": 12 } ], "startColor": "#FF8000FF", "simulationSpace": "World",
                  "sheetTilesX": 4, "sizeEnd": 0 } },
              { "type": "ParticleSystemRenderer", "fields": { "_sortingOrder": 3 } } ] } }
            """;
        var context = new AssetReadContext("spark.prefab");
        var prefab = PrefabReader.ReadPrefab(Encoding.UTF8.GetBytes(json), context)!;
        Assert.Empty(context.Problems);
        var copy = EngineObject.Instantiate(prefab);
        var ps = copy.GetComponent<ParticleSystem>()!;
        Assert.Equal((2f, false, 0.25f, 1.5f), (ps.Duration, ps.Loop, ps.StartDelay, ps.PlaybackSpeed));
        Assert.Equal(12, ps.Bursts.Single().count);
        Assert.Equal(ParticleSimulationSpace.World, ps.SimulationSpace);
        Assert.Equal((4, 0f), (ps.SheetTilesX, ps.SizeEnd));
        Assert.Equal(3, copy.GetComponent<ParticleSystemRenderer>()!.SortingOrder);
        // The copy needs its own array, or a change to its bursts would alter the prefab as well.
        Assert.NotSame(prefab.GetComponent<ParticleSystem>()!.Bursts, ps.Bursts);
        // It plays on activation: the burst at 0.5 s after the 0.25 s delay, in system time (1.5 × game time).
        Frames(4);
        // Four frames make 0.4 × 1.5 = 0.6 s of system time, short of 0.25 + 0.5 = 0.75; the fifth
        // frame gets there.
        Assert.Equal(0, ps.ParticleCount);
        Frames(1);
        Assert.Equal(12, ps.ParticleCount);
    }
}
