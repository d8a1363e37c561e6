/*
 * Checks the object pool by itself: a bounded stack of idle instances with optional hooks on rent
 * and return. Tests use a private Item type, mostly with a pool of their own, and compare
 * references and Count, which covers idle instances only. The last test has several threads rent
 * and return at once to check that no instance is out twice.
 */
namespace Orvel.Util.Tests;

public sealed class ObjectPoolTests
{
    private sealed class Item
    {
        /// <summary>
        /// Counts rent hook calls in one test and serves as an ownership mark in the threaded one.
        /// It is a field so that Interlocked can take it by reference.
        /// </summary>
        public int Uses;
    }

    /// <summary>
    /// An instance made because the pool was empty goes through the rent hook as well, so the hook
    /// can be relied on to prepare each rented object.
    /// </summary>
    [Fact]
    public void RentOnEmptyPoolConstructsAndRunsRentHook()
    {
        int rents = 0;
        var pool = new OrvelObjectPool<Item>(4, item => { rents++; item.Uses++; });

        Item item = pool.Rent();

        Assert.Equal(1, rents);
        Assert.Equal(1, item.Uses);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void LastReturnedIsRentedFirst()
    {
        var pool = new OrvelObjectPool<Item>();
        Item a = new(), b = new(), c = new();
        pool.Return(a);
        pool.Return(b);
        pool.Return(c);

        Assert.Same(c, pool.Rent());
        Assert.Same(b, pool.Rent());
        pool.Return(c);
        Assert.Same(c, pool.Rent());
        Assert.Same(a, pool.Rent());
        // The pool is empty by now, so this Rent constructs a new instance.
        Assert.NotSame(a, pool.Rent());
    }

    /// <summary>
    /// The hook runs before the fate of the instance matters: the third return exceeds the limit of
    /// 2 and is dropped, yet is still counted. A null return is ignored before the hook.
    /// </summary>
    [Fact]
    public void ReturnRunsHookAlsoWhenFullAndIgnoresNull()
    {
        int returns = 0;
        var pool = new OrvelObjectPool<Item>(2, null, _ => returns++);

        pool.Return(null);
        Assert.Equal(0, returns);

        pool.Return(new Item());
        pool.Return(new Item());
        var dropped = new Item();
        pool.Return(dropped);

        Assert.Equal(3, returns);
        Assert.Equal(2, pool.Count);
        Assert.NotSame(dropped, pool.Rent());
    }

    /// <summary>
    /// With a limit of 4, one idle item and a prewarm of 10 end at 4, not 11. Zero and negative
    /// amounts leave the count as it was.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 4)]
    [InlineData(1, 0, 1)]
    [InlineData(1, -3, 1)]
    [InlineData(0, 2, 2)]
    public void PrewarmStopsAtLimitAndRunsNoHook(int idle, int prewarm, int expected)
    {
        int hooks = 0;
        var pool = new OrvelObjectPool<Item>(4, _ => hooks++, _ => hooks++);
        for (int i = 0; i < idle; i++)
        {
            pool.Return(new Item());
        }

        // The returns above ran the return hook, so the counter starts again here to measure
        // Prewarm alone.
        hooks = 0;
        pool.Prewarm(prewarm);

        Assert.Equal(expected, pool.Count);
        Assert.Equal(0, hooks);
    }

    [Fact]
    public void ClearEmptiesWithoutHooksAndPoolStaysUsable()
    {
        int hooks = 0;
        var pool = new OrvelObjectPool<Item>(4, _ => hooks++, _ => hooks++);
        pool.Prewarm(4);

        pool.Clear();

        Assert.Equal(0, pool.Count);
        Assert.Equal(0, hooks);
        var item = new Item();
        pool.Return(item);
        Assert.Same(item, pool.Rent());
    }

    [Fact]
    public void SharedIsOnePoolPerTypeForEveryThreadWithDefaultLimit()
    {
        var first = OrvelObjectPool.Shared<Item>();
        // The shared pool outlives the test, so it is emptied here and at the end. It also makes
        // the returned item the only idle one for the other thread to find.
        first.Clear();
        Assert.Same(first, OrvelObjectPool.Shared<Item>());

        // What one thread returns, another rents: one pool for the process, not one per call or per thread.
        var returned = new Item();
        first.Return(returned);
        Item? rentedElsewhere = null;
        var other = new Thread(() => rentedElsewhere = OrvelObjectPool.Shared<Item>().Rent());
        other.Start();
        other.Join();
        Assert.Same(returned, rentedElsewhere);

        Assert.Equal(64, first.MaxSize);
        first.Prewarm(100);
        Assert.Equal(64, first.Count);
        first.Clear();
    }

    /// <summary>
    /// The pool does not look for duplicates, so returning an object once is the caller's duty;
    /// otherwise two renters receive the same instance, as shown here.
    /// </summary>
    [Fact]
    public void DoubleReturnIsStoredTwice()
    {
        var pool = new OrvelObjectPool<Item>();
        var item = new Item();
        pool.Return(item);
        pool.Return(item);

        Assert.Equal(2, pool.Count);
        Assert.Same(pool.Rent(), pool.Rent());
    }

    [Fact]
    public void ConcurrentRentAndReturnNeverHandsOneInstanceToTwoRenters()
    {
        const int threads = 8;
        const int rounds = 20_000;
        // Eight threads holding two items each need 16 at most, which matches both the limit and
        // the prewarmed stock.
        var pool = new OrvelObjectPool<Item>(16);
        pool.Prewarm(16);
        int conflicts = 0;
        using var start = new Barrier(threads);

        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            // The barrier releases the threads together, so that their rents and returns really
            // overlap.
            start.SignalAndWait();
            for (int i = 0; i < rounds; i++)
            {
                Item a = pool.Rent();
                Item b = pool.Rent();
                // Each rented instance is exclusively ours: a shared one would see another thread's mark.
                if (Interlocked.Increment(ref a.Uses) != 1 || Interlocked.Increment(ref b.Uses) != 1 || ReferenceEquals(a, b))
                {
                    Interlocked.Increment(ref conflicts);
                }

                // The marks come off before the items go back, because after Return another thread
                // may already own them.
                Interlocked.Decrement(ref a.Uses);
                Interlocked.Decrement(ref b.Uses);
                pool.Return(b);
                pool.Return(a);
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Assert.Equal(0, conflicts);
        Assert.InRange(pool.Count, 1, 16);

        // Every idle instance is distinct and the pool still works as a stack.
        var idle = new HashSet<Item>(ReferenceEqualityComparer.Instance);
        // Count is read once before the loop, since each Rent lowers it.
        int count = pool.Count;
        for (int i = 0; i < count; i++)
        {
            Assert.True(idle.Add(pool.Rent()));
        }

        Assert.Equal(0, pool.Count);
    }
}
