using BenchmarkDotNet.Attributes;

namespace Moonshell.Bench.effects;

/// <summary>
/// 10,000 objects sorted by level (descending) then name (ordinal) through
/// <see cref="SortUtil.Sort{T}(List{T}, string[])"/>, against <see cref="List{T}.Sort(Comparison{T})"/>
/// with a comparer written for the type. Both sort a fresh copy of the same shuffled list.
/// </summary>
[MemoryDiagnoser]
public class SortUtilBenchmark
{
    private const int Count = 10_000;

    public sealed class Hero
    {
        public int level;
        public string name = "";
    }

    private Hero[] _source = Array.Empty<Hero>();
    private readonly List<Hero> _list = new(Count);
    private static readonly string[] Keys = { "!level", "name" };

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        _source = Enumerable.Range(0, Count)
            .Select(i => new Hero { level = random.Next(1, 60), name = "hero" + random.Next(100_000).ToString("D5") })
            .ToArray();
        SortUtil.Sort(new List<Hero>(_source), Keys);
    }

    private List<Hero> Fresh()
    {
        _list.Clear();
        _list.AddRange(_source);
        return _list;
    }

    [Benchmark(Baseline = true)]
    public List<Hero> HandWrittenComparer()
    {
        var list = Fresh();
        list.Sort(static (a, b) =>
        {
            var c = b.level.CompareTo(a.level);
            return c != 0 ? c : string.CompareOrdinal(a.name, b.name);
        });
        return list;
    }

    [Benchmark]
    public List<Hero> SortUtilByTwoKeys() => SortUtil.Sort(Fresh(), Keys)!;
}
