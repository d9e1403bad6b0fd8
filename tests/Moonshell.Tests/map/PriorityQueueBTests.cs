/*
 * Checks PriorityQueueB, a heap of int entries ordered by a delegate or by a key array passed to
 * Push and Pop. The tests keep the keys in a local array and mostly push its indices, so an
 * expected sequence lists indices, not keys. Count is 1 on an empty heap, so the expected counts
 * are the number of entries plus one.
 */
namespace Moonshell.Tests.map;

public class PriorityQueueBTests
{
    [Fact]
    public void Entries_come_out_smallest_first_and_an_empty_heap_gives_minus_one()
    {
        var keys = new float[] { 5, 3, 8, 1, 9, 2, 7 };
        var q = new PriorityQueueB((a, b) => keys[a] < keys[b], new int[16]);
        Assert.Equal(-1, q.Pop());
        Assert.Equal(1, q.Count);
        for (var i = 0; i < keys.Length; i++) q.Push(i);
        Assert.Equal(8, q.Count);
        var order = Enumerable.Range(0, keys.Length).Select(_ => q.Pop()).ToArray();
        // The smallest key, 1, sits at index 3, so 3 comes first, then 5 (key 2) and 1 (key 3).
        Assert.Equal(new[] { 3, 5, 1, 0, 6, 2, 4 }, order);
        Assert.Equal(-1, q.Pop());
        Assert.Equal(1, q.Count);
    }

    [Fact]
    public void Equal_keys_never_swap_so_ties_come_out_in_heap_order()
    {
        var q = new PriorityQueueB((_, _) => false, new int[8]);
        foreach (var i in new[] { 10, 11, 12, 13 }) q.Push(i);
        // Each Pop moves the last entry to the root: 10 leaves and 13 takes its place, then 12,
        // then 11.
        Assert.Equal(new[] { 10, 13, 12, 11 }, new[] { q.Pop(), q.Pop(), q.Pop(), q.Pop() });
    }

    [Fact]
    public void Pushing_past_the_store_grows_it_instead_of_losing_entries()
    {
        // 37 and 50 share no factor, so the keys are 0 to 49, each once, and no ties blur the
        // order.
        var keys = Enumerable.Range(0, 50).Select(i => (float)((i * 37) % 50)).ToArray();
        var q = new PriorityQueueB((a, b) => keys[a] < keys[b], new int[3]);
        for (var i = 0; i < keys.Length; i++) q.Push(i);
        Assert.Equal(keys.Length + 1, q.Count);
        var popped = Enumerable.Range(0, keys.Length).Select(_ => q.Pop()).ToArray();
        Assert.Equal(keys.OrderBy(k => k), popped.Select(i => keys[i]));
        Assert.Equal(Enumerable.Range(0, keys.Length), popped.Order());
        Assert.Equal(-1, q.Pop());
    }

    [Fact]
    public void The_search_entry_points_pop_in_exactly_the_order_of_the_delegate_heap()
    {
        // Few distinct keys (many ties), keys lowered while their entries sit in the heap (the
        // search's improved nodes), entries pushed again: both heaps must give the same sequence.
        var rng = new GoldenGrids.Rng(99);
        var keys = new float[64];
        for (var i = 0; i < keys.Length; i++) keys[i] = rng.Below(6);
        var plain = new PriorityQueueB((a, b) => keys[a] < keys[b], new int[4]);
        var fast = new PriorityQueueB((a, b) => keys[a] < keys[b], new int[4]);
        var popped = 0;
        for (var step = 0; step < 20000; step++)
        {
            var r = rng.Below(10);
            if (r < 5)
            {
                var i = rng.Below(keys.Length);
                if (r == 0) keys[i] = Math.Max(0, keys[i] - 1 - rng.Below(2)); // improved in the heap
                plain.Push(i);
                fast.Push(i, keys[i], keys);
            }
            else
            {
                var a = plain.Pop();
                Assert.Equal(a, fast.Pop(keys));
                // A key is re-rolled, and so perhaps raised, only when the heap is empty and no
                // waiting entry can be affected.
                if (a >= 0) popped++;
                else keys[rng.Below(keys.Length)] = rng.Below(6);
            }
            Assert.Equal(plain.Count, fast.Count);
        }
        Assert.True(popped > 5000);
    }
}
