/*
 * Checks SortUtil on int arrays, on lists and arrays of objects ordered by string keys, and on
 * single pairs of values. A key names a field or property: a leading "!" reverses numbers, "#"
 * asks for culture order on text, and a dot goes through a container. Keys are tried in order, the
 * next one deciding only when those before it tie. SortUtil holds static state (keyIndex,
 * CultureName), so a test that changes the culture has to put it back. Skipped or faulty keys show
 * up as warnings, which the tests count through _warnings.
 */
using Moonshell.Engine;
using Moonshell.Tests.effects;

namespace Moonshell.Tests.util;

public class SortUtilTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every count starts from a fresh collector.
    /// </summary>
    private readonly LogLines _warnings = new(LogType.Warning);

    public SortUtilTests()
    {
        // Several tests provoke warnings on purpose; they are still counted through _warnings with
        // the console off.
        Debug.ConsoleEnabled = false;
    }

    public void Dispose() => _warnings.Dispose();

    public enum Rank { Low, Mid, High }

    public sealed class Info
    {
        public int rank;
        public string title = "";
    }

    /// <summary>
    /// The sort keys name these members as strings, so renaming one breaks tests without a compile
    /// error.
    /// </summary>
    public sealed class Hero
    {
        public int level;
        public string name = "";
        public long exp;
        public bool vip;
        public float power;
        public Rank grade;
        public Info info = new();
        public string Nick => "~" + name;
        /// <summary>
        /// The getter throws so that a test can sort by a member that cannot be read.
        /// </summary>
        public int Broken => throw new InvalidOperationException("no");
        public override string ToString() => name;
    }

    /// <summary>
    /// The rank goes into info.rank and not onto the hero, which has no rank of its own; the
    /// "info.rank" and "nothere.rank" cases depend on that.
    /// </summary>
    private static Hero H(string name, int level = 0, long exp = 0, bool vip = false, float power = 0, Rank grade = Rank.Low, int rank = 0) =>
        new() { name = name, level = level, exp = exp, vip = vip, power = power, grade = grade, info = new Info { rank = rank, title = name } };

    private static string Names(IEnumerable<Hero> list) => string.Join(" ", list.Select(h => h.name));

    [Fact]
    public void HeapSort_orders_largest_first()
    {
        var cases = new[]
        {
            (new[] { 3, 1, 2 }, new[] { 3, 2, 1 }),
            (Array.Empty<int>(), Array.Empty<int>()),
            (new[] { 7 }, new[] { 7 }),
            (new[] { 5, -1, 5, 0, int.MinValue, int.MaxValue, 2, 2 }, new[] { int.MaxValue, 5, 5, 2, 2, 0, -1, int.MinValue }),
        };
        foreach (var (input, expected) in cases)
        {
            SortUtil.HeapSort(input);
            Assert.Equal(expected, input);
        }
        var random = new Random(3);
        var big = Enumerable.Range(0, 1000).Select(_ => random.Next(-500, 500)).ToArray();
        // The expected order must be taken before HeapSort runs, because HeapSort reorders the
        // array in place.
        var sorted = big.OrderByDescending(x => x).ToArray();
        SortUtil.HeapSort(big);
        Assert.Equal(sorted, big);
        // Null passes if the call returns without throwing.
        SortUtil.HeapSort(null);
    }

    [Fact]
    public void Descending_level_then_ordinal_name()
    {
        var list = new List<Hero> { H("b", 1), H("a", 3), H("c", 1), H("B", 1), H("d", 3) };
        Assert.Same(list, SortUtil.Sort(list, "!level", "name"));
        // Level 3 comes first, then level 1 in code unit order, where "B" (66) precedes "b" (98).
        Assert.Equal("a d B b c", Names(list));
        Assert.Equal(0, SortUtil.keyIndex);
    }

    [Theory]
    [InlineData(new[] { "exp" }, "c a b")]
    [InlineData(new[] { "!exp" }, "b a c")]
    [InlineData(new[] { "vip", "name" }, "a c b")]
    [InlineData(new[] { "!vip", "name" }, "b a c")]
    [InlineData(new[] { "!grade" }, "c b a")]
    [InlineData(new[] { "info.rank" }, "b c a")]
    [InlineData(new[] { "!info.rank" }, "a c b")]
    [InlineData(new[] { "!name" }, "a b c")]           // "!" has no effect on text
    [InlineData(new[] { "Nick" }, "a b c")]            // properties too
    [InlineData(new[] { "power", "name" }, "a b c")]   // floats compare as equal
    [InlineData(new[] { "missing", "!name" }, "a b c")] // a missing member compares as equal
    [InlineData(new[] { "nothere.rank" }, "a b c")]    // no such container: the member of the object itself
    public void Keys_by_kind_direction_and_container(string[] keys, string expected)
    {
        // The exp values 5 and 9 billion do not fit an int, so a comparison narrowed to 32 bits
        // could misorder them. Powers 3, 1, 2 would give "b c a" if floats were compared; the
        // expected "a b c" shows that name decided. For "nothere.rank" the hero itself has no rank
        // either, so all tie and the order stays.
        var array = new[]
        {
            H("a", exp: 5_000_000_000, grade: Rank.Low, rank: 9, power: 3),
            H("b", exp: 9_000_000_000, vip: true, grade: Rank.Mid, rank: 1, power: 1),
            H("c", exp: -1, grade: Rank.High, rank: 4, power: 2),
        };
        Assert.Same(array, SortUtil.Sort(array, keys));
        Assert.Equal(expected, Names(array));
    }

    [Fact]
    public void Chinese_names_sort_by_pinyin_with_the_hash_key_ignoring_symbols_and_by_code_units_without()
    {
        var names = new[] { "张三", "李四", "*阿强", "王五" };
        var byCulture = names.Select(n => H(n)).ToList();
        SortUtil.Sort(byCulture, "#name");
        // The readings are a, li, wang, zhang, with the leading "*" ignored.
        Assert.Equal("*阿强 李四 王五 张三", Names(byCulture));
        var descending = names.Select(n => H(n)).ToList();
        SortUtil.Sort(descending, "!#name");
        Assert.Equal("*阿强 李四 王五 张三", Names(descending));
        var ordinal = names.Select(n => H(n)).ToList();
        SortUtil.Sort(ordinal, "name");
        // By code units "*" is U+002A, 张 U+5F20, 李 U+674E and 王 U+738B, which puts 张 ahead of 李,
        // unlike pinyin.
        Assert.Equal("*阿强 张三 李四 王五", Names(ordinal));
        // Symbols are ignored: the same name with and without a mark compares equal, and the next key decides.
        var marked = new List<Hero> { H("李四", level: 2), H("·李四", level: 1) };
        SortUtil.Sort(marked, "#name", "level");
        Assert.Equal(new[] { 1, 2 }, marked.Select(h => h.level));
        Assert.Equal(0, SortUtil.Sort(H("李四"), H("!李四"), "#name"));
        // Level first, then the culture order within a level.
        var mixed = new List<Hero> { H("张三", 1), H("王五", 2), H("李四", 1), H("阿强", 2) };
        SortUtil.Sort(mixed, "!level", "#name");
        Assert.Equal("阿强 王五 李四 张三", Names(mixed));
    }

    [Fact]
    public void Without_the_culture_text_compares_by_code_units_with_one_warning()
    {
        SortUtil.CultureName = "qq-zz-nowhere";
        // Setting the name is paired with ForgetCulture, here and in the finally block, so that
        // the next sort looks the culture up again.
        SortUtil.ForgetCulture();
        try
        {
            var list = new[] { "张三", "李四", "阿强" }.Select(n => H(n)).ToList();
            SortUtil.Sort(list, "#name");
            // The second sort meets the same missing culture and must not add a second warning.
            SortUtil.Sort(list, "#name");
            Assert.Equal("张三 李四 阿强", Names(list));
            Assert.Equal(1, _warnings.Count("is not available"));
        }
        finally
        {
            // Restored even when an assertion fails, since the pinyin test needs this culture from
            // the same static state.
            SortUtil.CultureName = "zh-cn";
            SortUtil.ForgetCulture();
        }
    }

    [Fact]
    public void Empty_and_null_arguments_and_bad_descriptors_leave_the_order_and_log()
    {
        // The cast picks the list overload; the next line does the same for arrays.
        Assert.Null(SortUtil.Sort((List<Hero>?)null, "name"));
        Assert.Null(SortUtil.Sort((Hero[]?)null, "name"));
        // Starts out of order, so any key that did take effect would show as "a b".
        var list = new List<Hero> { H("b"), H("a") };
        Assert.Same(list, SortUtil.Sort(list));
        Assert.Same(list, SortUtil.Sort(list, (string[]?)null));
        Assert.Equal("b a", Names(list));
        // Each descriptor has nothing left once its prefixes or container are taken off.
        foreach (var bad in new[] { "", "!", "!#", "#", "info." })
        {
            SortUtil.Sort(list, bad);
            Assert.Equal("b a", Names(list));
        }
        Assert.True(_warnings.Count("names no member") >= 4);
        // Reported once per process and member (this member name appears in no other test).
        SortUtil.Sort(list, "absentHere");
        SortUtil.Sort(list, "absentHere");
        Assert.Equal(1, _warnings.Count("has no field or property \"absentHere\""));
        SortUtil.Sort(list, "Broken", "name");
        // The throwing getter counts as a tie, so name decides, and the failure is reported only
        // once.
        Assert.Equal("a b", Names(list));
        Assert.Equal(1, _warnings.Count("Broken"));
        // A null on one side, or an object without the member, compares as equal instead of
        // throwing.
        Assert.Equal(0, SortUtil.Sort(null, H("a"), "name"));
        Assert.Equal(0, SortUtil.Sort(H("a"), 5, "name"));
    }

    [Theory]
    [InlineData(1, 2, false, -1)]
    [InlineData(1, 2, true, 1)]
    [InlineData(2, 1, false, 1)]
    [InlineData(2, 1, true, -1)]
    [InlineData(2, 2, true, 0)]
    public void The_int_and_long_rules(int a, int b, bool desc, int expected)
    {
        Assert.Equal(expected, SortUtil.Sort(a, b, desc));
        // The products exceed int range. Cut to 32 bits, 10,000,000,000 becomes 1,410,065,408 and
        // 20,000,000,000 becomes -1,474,836,480, which would reverse the first case.
        Assert.Equal(expected, SortUtil.Sort(a * 10_000_000_000L, b * 10_000_000_000L, desc));
    }
}
