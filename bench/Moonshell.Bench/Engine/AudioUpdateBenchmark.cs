/*
 * Times the audio runtime at two depths over the same set of looping instances. Setup registers
 * one runtime with the world and also keeps a reference to it, so Step can call Advance directly
 * while Frame reaches it through the world's own step. Step first changes the parameter of every
 * instance, and Frame leaves the parameters alone.
 */
using BenchmarkDotNet.Attributes;
using Moonshell.Engine;
using Moonshell.Engine.Audio;
using Moonshell.Pack.Audio;

namespace Moonshell.Bench.Engine;

/// <summary>The audio runtime's per-frame step with many playing loops whose parameter moves every frame.</summary>
[MemoryDiagnoser]
public class AudioUpdateBenchmark
{
    private const string Manifest = """
        { "events": [
            { "path": "event:/loop", "clip": "hum.wav", "loop": true, "spatial": true, "maxDistance": 50,
              "parameters": [ { "name": "intensity", "volume": [0, 1], "pitch": [0.5, 1.5] } ] }
        ] }
        """;

    private World _world = null!;
    private AudioRuntime _runtime = null!;
    private int[] _keys = null!;
    private int _frame;

    [Params(128)]
    public int Instances;

    [GlobalSetup]
    public void Setup()
    {
        var world = _world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        _runtime = new AudioRuntime(world, new HeadlessAudioOutput());
        world.AddSystem(_runtime);
        var bank = AudioBankBuilder.Build(Manifest, [new("hum.wav", WaveWriter.Tone(1.0, 110, 110, 8000))]);
        _runtime.LoadBankFromMemory(bank, "bench", loadSamples: true);
        _keys = new int[Instances];
        for (var i = 0; i < Instances; i++)
        {
            // The positions repeat every 40 instances, from x = 0 to 39, so each stays within the
            // event's maxDistance of 50.
            _keys[i] = _runtime.PlayOneShot("event:/loop", new System.Numerics.Vector3(i % 40, 0, 0));
            // Without this check a bank that failed to load would leave the benchmarks timing
            // nothing.
            if (_keys[i] == AudioRuntime.NoInstance) throw new InvalidOperationException("the benchmark bank did not load");
        }
        world.Step(1f / 60f);
    }

    [Benchmark(Description = "audio step, 128 spatial loops, one parameter set per instance")]
    public void Step()
    {
        _frame++;
        // The value runs 0.01, 0.02 up to 0.99, then 0, so every call sets a value different from
        // the one before.
        var value = (_frame % 100) / 100f;
        for (var i = 0; i < _keys.Length; i++) _runtime.SetParameterValue(_keys[i], "intensity", value);
        _runtime.Advance(1f / 60f);
    }

    [Benchmark(Description = "whole frame with the audio runtime as its only system, 128 spatial loops")]
    public void Frame() => _world.Step(1f / 60f);
}
