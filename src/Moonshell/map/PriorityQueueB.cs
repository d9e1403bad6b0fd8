namespace Moonshell;

/// <summary>
/// Binary min-heap of cell indices over a caller-owned store. Slot 0 holds -1; the heap proper starts
/// at slot 1. Entries that compare equal never swap, so ties keep the insertion structure, and that
/// decides which of several equal-cost paths a search returns: do not change the sift rules.
/// </summary>
public sealed class PriorityQueueB
{
    public JustMinFucDelegate _justMinFun;
    /// <summary>The heap store. Grows (doubling) when full, so a push is never lost.</summary>
    public int[] a;
    /// <summary>The next free slot: the number of entries plus one.</summary>
    public int num;

    public PriorityQueueB(JustMinFucDelegate justMinFun, int[] store)
    {
        _justMinFun = justMinFun;
        a = store.Length > 0 ? store : new int[2];
        Clear();
    }

    private bool Before(int x, int y) => _justMinFun(x, y);

    /// <summary>One more than the number of entries.</summary>
    public int Count => num;

    /// <summary>Empties the heap; the store is kept.</summary>
    public void Clear()
    {
        a[0] = -1;
        num = 1;
    }

    public void Push(int i)
    {
        if (num >= a.Length) Array.Resize(ref a, a.Length * 2);
        a[num] = i;
        var k = num;
        num++;
        while (k >= 2 && Before(a[k], a[k / 2]))
        {
            (a[k], a[k / 2]) = (a[k / 2], a[k]);
            k /= 2;
        }
    }

    /// <summary>Takes the smallest entry, or -1 when the heap is empty.</summary>
    public int Pop()
    {
        if (num <= 1) return -1;
        var result = a[1];
        num--;
        a[1] = a[num];
        a[num] = -1;
        if (num > 2)
        {
            var k = 1;
            while (true)
            {
                var c = 2 * k;
                if (c + 1 < num && Before(a[c + 1], a[c])) c++;
                if (!Before(a[c], a[k])) break;
                (a[c], a[k]) = (a[k], a[c]);
                k = c;
                if (2 * k >= num) break;
            }
        }
        return result;
    }

    // The path search's own entry points: the same sift rules with "sorts before" spelled out as
    // totals[x] < totals[y] (what the search's _justMinFun says), read at the time of each
    // comparison. Saves a delegate call per comparison.

    /// <summary><paramref name="f"/> is totals[i], passed on as the caller has just written it.</summary>
    internal void Push(int i, float f, float[] totals)
    {
        if (num >= a.Length) Array.Resize(ref a, a.Length * 2);
        var heap = a;
        var k = num;
        num++;
        // Moving the parent down until the new entry's place is found does the same swaps.
        while (k >= 2)
        {
            var up = heap[k >> 1];
            if (!(f < totals[up])) break;
            heap[k] = up;
            k >>= 1;
        }
        heap[k] = i;
    }

    internal int Pop(float[] totals)
    {
        if (num <= 1) return -1;
        var heap = a;
        var result = heap[1];
        num--;
        var n = num;
        var moved = heap[n];
        heap[1] = moved;
        heap[n] = -1;
        if (n > 2)
        {
            var f = totals[moved];
            var k = 1;
            while (true)
            {
                var c = 2 * k;
                var child = heap[c];
                var cf = totals[child];
                if (c + 1 < n)
                {
                    var right = heap[c + 1];
                    var rf = totals[right];
                    if (rf < cf)
                    {
                        c++;
                        child = right;
                        cf = rf;
                    }
                }
                if (!(cf < f)) break;
                heap[k] = child;
                k = c;
                if (2 * k >= n) break;
            }
            heap[k] = moved;
        }
        return result;
    }
}
