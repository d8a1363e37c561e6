/*
 * Checks XorUtil.XorInPlace, which XORs data in place with a repeating key. Three tests run shared
 * checks from CipherPathChecks, where a null result means a pass. The others cover concurrent
 * threads, a slice inside a larger array, and null or empty arguments.
 */
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Tests.Encrypt;

public class XorUtilTests
{
    [Fact]
    public void WrapsAroundTheKeyFromAnyPositionForEveryKeyShape() => Assert.Null(CipherPathChecks.Xor());

    [Fact]
    public void EveryLengthFromEveryAlignmentChangesOnlyItsSlice() => Assert.Null(CipherPathChecks.XorEveryLength());

    [Fact]
    public void EveryKeyLengthOverRepeatedCallsFollowsItsKey() => Assert.Null(CipherPathChecks.XorRepeatedKey());

    [Fact]
    public void ThreadsWithTheirOwnKeysGetTheirOwnBytes()
    {
        // Each thread keeps its own laid-out key; threads transforming at once with other keys must not see it.
        const int Threads = 8;
        // The barrier holds the threads until all eight have finished their setup, so that their
        // transforms overlap.
        using var start = new Barrier(Threads);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            var random = new Random(t);
            // Even threads use 100-byte keys and odd ones 1001, 1003, 1005 or 1007 bytes, so short
            // and long keys are in use at the same time.
            byte[] key = new byte[t % 2 == 0 ? 100 : 1000 + t];
            random.NextBytes(key);
            byte[] data = new byte[40_000];
            random.NextBytes(data);
            byte[] expected = data.ToArray();
            // The expected bytes come from a plain loop that does not use XorUtil, so an error
            // there cannot hide itself.
            for (int i = 0; i < expected.Length; i++)
            {
                expected[i] ^= key[i % key.Length];
            }
            start.SignalAndWait();
            for (int round = 0; round < 200; round++)
            {
                byte[] actual = data.ToArray();
                XorUtil.XorInPlace(actual, key);
                if (!actual.AsSpan().SequenceEqual(expected))
                {
                    // Failures are collected because an exception on a raw thread, such as a
                    // failed assertion, would end the process instead of failing the test.
                    failures.Add($"thread {t}, round {round}: wrong bytes");
                    return;
                }
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }
        foreach (var thread in threads)
        {
            thread.Join();
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void TransformsOnlyTheGivenSlice()
    {
        byte[] key = [1, 2, 3];
        byte[] data = new byte[10];
        // The data is all zero, so the result shows the key bytes used: 1, 2, 3, 1, 2 at indexes 2
        // to 6. The key starts with the slice, not with the array.
        XorUtil.XorInPlace(data.AsSpan(2, 5), key, 0);
        Assert.Equal(new byte[] { 0, 0, 1, 2, 3, 1, 2, 0, 0, 0 }, data);
    }

    [Fact]
    public void BadKeys()
    {
        Assert.Throws<NullReferenceException>(() => XorUtil.XorInPlace(new byte[4], null!));
        Assert.Throws<NullReferenceException>(() => XorUtil.XorInPlace(null!, [1]));
        // An empty key gives IndexOutOfRangeException, not the DivideByZeroException that a bare
        // modulo by the key length would raise.
        Assert.Throws<IndexOutOfRangeException>(() => XorUtil.XorInPlace(new byte[4], []));
        // An empty key is harmless while there is nothing to transform.
        byte[] empty = [];
        XorUtil.XorInPlace(empty, []);
        XorUtil.XorInPlace(empty, null!);
        Assert.Empty(empty);
    }
}
