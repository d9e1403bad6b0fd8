/*
 * Checks that BaseSdk<T> builds one instance when eight threads ask for it together: the barrier
 * releases them at once, and the slow constructor keeps the race open.
 */
using VaskSDK;

namespace Moonshell.Tests.VaskSDK;

public class BaseSdkTests
{
    public sealed class Counted : BaseSdk<Counted>
    {
        /// <summary>
        /// Static and not reset, so any other construction of Counted in the test process would
        /// break the expected 1.
        /// </summary>
        public static int Made;

        public Counted()
        {
            Interlocked.Increment(ref Made);
            // Widen the window in which a second thread could slip past the first check.
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void Threads_asking_at_once_get_the_one_instance()
    {
        Assert.False(BaseSdk<Counted>.Exists);
        using var start = new Barrier(8);
        var seen = new Counted[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Counted.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(1, Counted.Made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.True(BaseSdk<Counted>.Exists);
    }
}
