/*
 * Calls SoundUtil mostly through Lua chunks and checks the effect on the audio runtime and on a
 * headless output that records clips and voices. The constructor writes a small bank to a
 * temporary folder, adds a runtime to a new world and hands the bank's path to the scripts, which
 * load it themselves. Scripts leave instance keys in globals, and the tests use those to look up
 * the instance and its voice. Dispose closes the VM and removes the folder.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Audio;
using Moonshell.Pack.Audio;

namespace Moonshell.Tests.effects;

/// <summary>The scripts' sound operations, called from Lua as the game calls them, against the world's runtime.</summary>
public class SoundUtilTests : IDisposable
{
    /// <summary>
    /// The expected numbers below come from here. The hum loops, fades out over 0.2 s, maps
    /// intensity 0 to 1 onto volume 0 to 1, and maps rate 0 to 2 onto pitch 0.5 to 1.5. The bell
    /// loses volume with distance and is silent at 10.
    /// </summary>
    private const string Manifest = """
        { "events": [
            { "path": "event:/ui/click", "clip": "click.wav" },
            { "path": "event:/loop/hum", "clip": "hum.wav", "loop": true, "fadeOut": 0.2,
              "parameters": [ { "name": "intensity", "min": 0, "max": 1, "default": 1, "volume": [0, 1] },
                              { "name": "rate", "min": 0, "max": 2, "default": 1, "pitch": [0.5, 1.5] } ] },
            { "path": "event:/world/bell", "clip": "click.wav", "spatial": true, "minDistance": 0, "maxDistance": 10 }
        ] }
        """;

    /// <summary>
    /// The random part gives each test its own folder, so tests cannot overwrite or delete one
    /// another's bank.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "moonshell-sound-" + Guid.NewGuid().ToString("N"));
    private readonly LuaEnv _env = new();
    private readonly HeadlessAudioOutput _output = new();
    private readonly AudioRuntime _runtime;
    private readonly string _bankPath;

    public SoundUtilTests()
    {
        var world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Directory.CreateDirectory(_folder);
        Application.PersistentDataPath = _folder;
        _runtime = new AudioRuntime(world, _output);
        // The runtime has to be a system of the current world: SoundUtil looks there for it, and
        // the frames advance its fades.
        world.AddSystem(_runtime);
        _bankPath = Path.Combine(_folder, "sfx.bank");
        File.WriteAllBytes(_bankPath, AudioBankBuilder.Build(Manifest,
        [
            new("click.wav", WaveWriter.Tone(0.1, 440, 440, 8000)),
            new("hum.wav", WaveWriter.Tone(0.5, 440, 440, 8000)),
        ]));
        _env.Expose(typeof(SoundUtil));
        _env.Expose(typeof(Vector3));
        _env["bankPath"] = _bankPath;
    }

    public void Dispose()
    {
        _env.Dispose();
        try
        {
            // A folder that cannot be deleted is left behind, so cleaning up does not fail a test
            // that has passed.
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    private void Lua(string chunk) => _env.DoString(chunk, "test");

    private int LuaInt(string name) => Convert.ToInt32(_env[name]);

    /// <summary>
    /// The step is half that of the effect tests; the fade-out test counts its frames by it.
    /// </summary>
    private void Frames(int n, float dt = 0.05f) => new HeadlessRunner().Run(n, dt);

    private HeadlessVoice Voice(int key)
    {
        // Goes from key to instance to voice, and fails here with a clear assertion when the key
        // has no instance.
        Assert.True(_runtime.TryGetInstance(key, out var info));
        return _output.FindVoice(info.Voice)!;
    }

    [Fact]
    public void Load_defaults_to_decoding_on_first_play_and_play_defaults_to_the_origin()
    {
        Lua("SoundUtil.LoadBank(bankPath, 'sfx')");
        Assert.True(_runtime.IsBankLoaded("sfx"));
        // Loading alone decodes nothing. The first play then brings in one clip, the one its event
        // uses, and not the bank's other clip.
        Assert.Equal(0, _output.LoadedClipCount);
        Lua("key = SoundUtil.PlayOneShot('event:/ui/click')");
        var key = LuaInt("key");
        Assert.NotEqual(AudioRuntime.NoInstance, key);
        Assert.True(_runtime.TryGetInstance(key, out var info));
        Assert.Equal(Vector3.Zero, info.Position);
        Assert.Equal(1, _output.LoadedClipCount);
    }

    [Fact]
    public void Load_with_samples_and_play_at_a_position()
    {
        Lua("SoundUtil.LoadBank(bankPath, 'sfx', true)");
        Assert.Equal(2, _output.LoadedClipCount);
        Lua("key = SoundUtil.PlayOneShot('event:/world/bell', Vector3(0, 5, 0))");
        Assert.True(_runtime.TryGetInstance(LuaInt("key"), out var info));
        Assert.Equal(new Vector3(0, 5, 0), info.Position);
        // The position is 5 away from the origin, halfway between the distances 0 and 10, so half
        // the volume is left.
        Assert.Equal(0.5f, info.EffectiveVolume, 5);
    }

    [Fact]
    public void Stop_defaults_to_no_fade_out_and_fades_when_asked()
    {
        Lua("""
            SoundUtil.LoadBank(bankPath, 'sfx')
            a = SoundUtil.PlayOneShot('event:/loop/hum')
            b = SoundUtil.PlayOneShot('event:/loop/hum')
            SoundUtil.StopEvent(a)
            SoundUtil.StopEvent(b, true)
            """);
        Assert.False(_runtime.IsPlaying(LuaInt("a")));
        var b = LuaInt("b");
        Assert.True(_runtime.TryGetInstance(b, out var info) && info.IsFadingOut);
        // Three frames are 0.15 s, still within the fade of 0.2 s; two more make 0.25 s and the
        // instance is gone.
        Frames(3);
        Assert.True(_runtime.IsPlaying(b));
        Frames(2);
        Assert.False(_runtime.IsPlaying(b));
    }

    [Fact]
    public void Parameters_by_name_and_index_and_volume_reach_the_instance()
    {
        Lua("""
            SoundUtil.LoadBank(bankPath, 'sfx')
            key = SoundUtil.PlayOneShot('event:/loop/hum')
            SoundUtil.SetParameterValue(key, 'intensity', 0.5)
            SoundUtil.SetParameterValueByIndex(key, 1, 2)
            SoundUtil.SetVolume(key, 0.5)
            """);
        var voice = Voice(LuaInt("key"));
        // Volume is intensity 0.5 times the set volume 0.5. Index 1 is the second parameter, rate,
        // whose maximum of 2 gives pitch 1.5. No frame runs in between, so the changes reach the
        // voice at once.
        Assert.Equal((0.25f, 1.5f), (voice.Volume, voice.Pitch));
    }

    [Fact]
    public void Play_with_volume_and_parameter_defaults_to_the_origin_and_returns_nothing()
    {
        Lua("""
            SoundUtil.LoadBank(bankPath, 'sfx')
            result = SoundUtil.PlayOneShotPara('event:/loop/hum', 0.5, 0.5)
            SoundUtil.PlayOneShotPara('event:/world/bell', 1, 0, Vector3(0, 0, 10))
            """);
        Assert.Null(_env["result"]);
        Assert.Equal(2, _runtime.PlayingCount);
        var voices = _output.StartedVoices;
        // Volume 0.5 times a first parameter of 0.5 gives 0.25. The bell plays at its maximum
        // distance, so its voice is silent but still counts as playing.
        Assert.Equal(0.25f, voices[0].Volume, 5);
        Assert.Equal(0f, voices[1].Volume);
    }

    [Fact]
    public void Unload_defaults_to_letting_instances_finish_and_for_sure_stops_them()
    {
        Lua("""
            SoundUtil.LoadBank(bankPath, 'sfx')
            a = SoundUtil.PlayOneShot('event:/loop/hum')
            SoundUtil.UnloadBank('sfx')
            """);
        Assert.False(_runtime.IsBankLoaded("sfx"));
        Assert.True(_runtime.IsPlaying(LuaInt("a")));
        // The bank is loaded a second time while the first hum still sounds. Unloading for sure
        // stops the instance started from this load, and the one from the earlier load plays on.
        Lua("""
            SoundUtil.LoadBank(bankPath, 'sfx')
            b = SoundUtil.PlayOneShot('event:/loop/hum')
            SoundUtil.UnloadBank('sfx', true)
            """);
        Assert.False(_runtime.IsPlaying(LuaInt("b")));
        Assert.True(_runtime.IsPlaying(LuaInt("a")));
    }

    [Fact]
    public void Bad_arguments_from_scripts_never_raise_errors()
    {
        // An error raised in the chunk would come out of DoString and fail the test, so the calls
        // with unknown files, events and keys need no assertions of their own.
        Lua("""
            SoundUtil.LoadBank('/no/such/file.bank', 'none')
            SoundUtil.UnloadBank('none')
            missing = SoundUtil.PlayOneShot('event:/none')
            SoundUtil.StopEvent(987654, true)
            SoundUtil.SetParameterValue(987654, 'x', 1)
            SoundUtil.SetParameterValueByIndex(-3, 9, 1)
            SoundUtil.SetVolume(0, 1)
            """);
        Assert.Equal(AudioRuntime.NoInstance, LuaInt("missing"));
    }

    [Fact]
    public void Without_a_runtime_the_first_call_makes_one_for_the_world()
    {
        // This reset replaces the world that held the constructor's runtime, so LoadBank finds
        // none and has to add one.
        var world = World.Reset(new ManualClock());
        SoundUtil.LoadBank(_bankPath, "sfx");
        var runtime = world.GetSystem<AudioRuntime>();
        Assert.NotNull(runtime);
        Assert.True(runtime.IsBankLoaded("sfx"));
        Assert.NotEqual(AudioRuntime.NoInstance, SoundUtil.PlayOneShot("event:/ui/click"));
    }
}
