/*
 * Compares stepping the world directly with running one frame through the runner, on the same
 * world and the same behaviours. Setup must fill the world and step it once before either is
 * timed, which keeps first-frame work out of the results.
 */
using BenchmarkDotNet.Attributes;
using Moonshell.Engine;

namespace Moonshell.Bench.Engine;

/// <summary>Cost of one frame with many behaviours that each do almost nothing, stepped alone and through the headless host.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private World _world = null!;
    private HeadlessRunner _runner = null!;

    [Params(10_000)]
    public int Behaviours;

    private sealed class Counter : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    /// <summary>
    /// It overrides nothing, so the idle half shows what a behaviour costs by merely existing.
    /// </summary>
    private sealed class Idle : Behaviour
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        for (var i = 0; i < Behaviours; i++)
        {
            var go = new GameObject("b" + i);
            // Even indices get a Counter, so 10,000 objects give 5,000 of each kind, interleaved.
            if (i % 2 == 0) go.AddComponent<Counter>();
            else go.AddComponent<Idle>();
        }
        _world.Step(1f / 60f);
        _runner = new HeadlessRunner(_world);
    }

    [Benchmark(Description = "one frame, 10k behaviours (half with Update)")]
    public void Frame() => _world.Step(1f / 60f);

    [Benchmark(Description = "the same frame through the headless host")]
    public void FrameThroughHost() => _runner.Run(1);
}
