namespace Moonshell.Testing;

/// <summary>
/// Shuffles the order of test classes and of the cases in a class when MOONSHELL_TEST_SEED is set, so a run
/// can show that no test leans on what an earlier one left behind; the same seed gives the same order.
/// </summary>
internal static class SeededOrder
{
    public const string Variable = "MOONSHELL_TEST_SEED";

    public static int? Seed => int.TryParse(Environment.GetEnvironmentVariable(Variable), out var s) ? s : null;

    public static IEnumerable<T> Shuffle<T>(IEnumerable<T> items, Func<T, string> id, int seed) =>
        items.OrderBy(i => Hash(id(i), seed)).ThenBy(id, StringComparer.Ordinal);

    // FNV-1a over the id, started from the seed: stable across runs and machines, unlike string.GetHashCode.
    private static uint Hash(string text, int seed)
    {
        var h = 2166136261u ^ (uint)seed;
        foreach (var c in text)
        {
            h ^= c;
            h *= 16777619u;
        }
        h ^= h >> 15;
        h *= 2246822519u;
        return h ^ (h >> 13);
    }
}
