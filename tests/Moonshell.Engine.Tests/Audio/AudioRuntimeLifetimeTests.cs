/*
 * Covers how long the things AudioRuntime holds stay alive: banks, decoded clips, the output and
 * the runtime itself. The bank tests compare the output's LoadedClipCount before and after
 * unloading, with instances still playing, to show when samples are let go. The runtime tests
 * reset or shut down the world, swap the output, or replace the static AudioRuntime.OutputFactory,
 * which they put back in a finally block. Unlike the playback tests, each test loads its own bank,
 * because whether samples are decoded on load matters here.
 */
using Moonshell.Engine.Audio;

namespace Moonshell.Engine.Tests.Audio;

public class AudioRuntimeLifetimeTests : IDisposable
{
    private readonly AudioTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private AudioRuntime Runtime => _kit.Runtime;

    [Fact]
    public void Unloading_lets_playing_instances_finish_then_frees_the_samples()
    {
        // Decoding on load brings in all three clips, so the count is 3 although only two of them
        // are played.
        _kit.LoadStandard(loadSamples: true);
        var shot = Runtime.PlayOneShot("event:/ui/click");
        var loop = Runtime.PlayOneShot("event:/loop/hum");
        Assert.True(Runtime.UnloadBank("sfx"));
        // The name and its events are gone at once, even though two instances still play from the
        // bank's clips.
        Assert.False(Runtime.IsBankLoaded("sfx"));
        Assert.Equal(AudioRuntime.NoInstance, Runtime.PlayOneShot("event:/ui/click"));
        Assert.True(Runtime.IsPlaying(shot) && Runtime.IsPlaying(loop));
        Assert.Equal(3, _kit.Output.LoadedClipCount);

        _kit.Frames(10);
        Assert.False(Runtime.IsPlaying(shot));
        Assert.True(Runtime.IsPlaying(loop)); // a loop runs until it is stopped
        Runtime.SetParameterValue(loop, "intensity", 0.5f);
        Assert.Equal(0.5f, _kit.VoiceOf(loop).Volume);
        // The click has ended but its clip is still held: the clips of an unloaded bank are freed
        // together, once its last instance is gone.
        Assert.Equal(3, _kit.Output.LoadedClipCount);

        Runtime.StopEvent(loop);
        // The stop itself frees the clips; no further frame has to run.
        Assert.Equal(0, _kit.Output.LoadedClipCount);
    }

    [Fact]
    public void Unloading_for_sure_stops_the_bank_instances_at_once_and_frees_the_samples_now()
    {
        _kit.LoadStandard();
        const string other = """{ "events": [ { "path": "event:/other", "clip": "hum.wav", "loop": true } ] }""";
        // This bank has its own "hum.wav", the same name as a clip in "sfx". Unloading "sfx" must
        // not take it away, so clips belong to a bank and not to a name.
        Runtime.LoadBankFromMemory(Pack.Audio.AudioBankBuilder.Build(other, AudioTestKit.StandardClips()), "other");
        var keys = new[] { Runtime.PlayOneShot("event:/ui/click"), Runtime.PlayOneShot("event:/loop/hum") };
        var kept = Runtime.PlayOneShot("event:/other");
        Assert.True(Runtime.UnloadBank("sfx", isSure: true));
        Assert.All(keys, k => Assert.False(Runtime.IsPlaying(k)));
        Assert.True(Runtime.IsPlaying(kept));
        Assert.Equal(1, _kit.Output.LoadedClipCount); // the other bank's clip
        Assert.Single(_kit.Output.ActiveVoices);
    }

    [Fact]
    public void Unloading_an_unknown_bank_is_refused_and_logged_once()
    {
        Assert.False(Runtime.UnloadBank("ghost"));
        Assert.False(Runtime.UnloadBank("ghost", true));
        Assert.False(Runtime.UnloadBank(null));
        // The plain and the forced unload of the same name share one log line.
        Assert.Equal(1, _kit.WarningsAbout("audio bank 'ghost' is not loaded"));
    }

    [Fact]
    public void A_bank_loads_again_after_it_was_unloaded_while_its_old_instances_drain()
    {
        var path = _kit.WriteStandardBank();
        Runtime.LoadBank(path, "sfx");
        var old = Runtime.PlayOneShot("event:/loop/plain");
        Runtime.UnloadBank("sfx");
        // The name is free again while the old instance still plays, so loading does not have to
        // wait for it to end.
        Assert.True(Runtime.LoadBank(path, "sfx"));
        var fresh = Runtime.PlayOneShot("event:/loop/plain");
        Assert.NotEqual(AudioRuntime.NoInstance, fresh);
        // The bank was loaded without samples, so a clip is decoded when first played: one copy of
        // "hum.wav" for each of the two banks.
        Assert.Equal(2, _kit.Output.LoadedClipCount); // the draining bank's copy and the new one
        Runtime.StopEvent(old);
        Assert.Equal(1, _kit.Output.LoadedClipCount);
        Assert.True(Runtime.IsPlaying(fresh));
    }

    [Fact]
    public void The_current_runtime_is_registered_with_the_world_once_and_made_by_the_output_factory()
    {
        // This replaces the kit's world, so the kit's runtime is not found in the new one and
        // Current has to make its own.
        var world = World.Reset(new ManualClock());
        var made = new List<HeadlessAudioOutput>();
        // The factory is static and outlives the test, so it is kept here and restored even when
        // an assertion fails.
        var factory = AudioRuntime.OutputFactory;
        AudioRuntime.OutputFactory = () =>
        {
            var o = new HeadlessAudioOutput();
            made.Add(o);
            return o;
        };
        try
        {
            var runtime = AudioRuntime.Current;
            Assert.Same(runtime, AudioRuntime.Current);
            Assert.Same(runtime, world.GetSystem<AudioRuntime>());
            Assert.Single(world.Systems.OfType<AudioRuntime>());
            Assert.Same(made.Single(), runtime.Output);

            // A reset drops the old world without hooks: its runtime lets go of its output when the next one is made.
            World.Reset(new ManualClock());
            // Asking for the new runtime is what closes the old one, so the checks on the old
            // output must come after this line.
            var next = AudioRuntime.Current;
            Assert.NotSame(runtime, next);
            Assert.True(runtime.IsShutDown);
            Assert.True(made[0].IsDisposed);
            Assert.False(made[1].IsDisposed);
        }
        finally
        {
            AudioRuntime.OutputFactory = factory;
        }
    }

    [Fact]
    public void A_failing_output_factory_falls_back_to_silence_with_a_log_line()
    {
        World.Reset(new ManualClock());
        var factory = AudioRuntime.OutputFactory;
        AudioRuntime.OutputFactory = () => throw new InvalidOperationException("no device here");
        try
        {
            Assert.IsType<HeadlessAudioOutput>(AudioRuntime.Current.Output);
            // The kit still records this although its world was replaced, since it listens to the
            // static Debug event.
            Assert.Equal(1, _kit.WarningsAbout("no device here"));
        }
        finally
        {
            AudioRuntime.OutputFactory = factory;
        }
    }

    [Fact]
    public void World_shutdown_stops_everything_closes_the_output_and_later_calls_do_nothing()
    {
        _kit.LoadStandard();
        var key = Runtime.PlayOneShot("event:/loop/hum");
        var voice = _kit.VoiceOf(key);
        _kit.World.Shutdown();
        Assert.True(Runtime.IsShutDown);
        Assert.True(_kit.Output.IsDisposed);
        Assert.False(voice.IsPlaying);
        // After shutdown each call has to return its usual "nothing happened" value. The stop and
        // the advance below pass simply by not throwing.
        Assert.Equal(AudioRuntime.NoInstance, Runtime.PlayOneShot("event:/loop/hum"));
        Assert.False(Runtime.LoadBank(_kit.WriteStandardBank("again.bank"), "again"));
        Runtime.StopEvent(key, true);
        Runtime.Advance(1f);
        Assert.False(Runtime.IsBankLoaded("sfx"));
    }

    [Fact]
    public void A_new_output_takes_over_decoding_again_what_was_loaded_with_samples()
    {
        _kit.LoadStandard(loadSamples: true);
        var key = Runtime.PlayOneShot("event:/loop/hum");
        var next = new HeadlessAudioOutput();
        Runtime.SetOutput(next);
        Assert.True(_kit.Output.IsDisposed);
        // Playing instances are not carried over to the new output; their keys end with the old
        // one.
        Assert.False(Runtime.IsPlaying(key));
        // All three clips are decoded again before anything plays, because the bank was loaded
        // with samples.
        Assert.Equal(3, next.LoadedClipCount);
        var again = Runtime.PlayOneShot("event:/loop/hum");
        Assert.True(Runtime.TryGetInstance(again, out var info));
        Assert.NotNull(next.FindVoice(info.Voice));
    }
}
