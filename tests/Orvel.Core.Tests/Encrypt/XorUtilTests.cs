using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Tests.Encrypt;

public class XorUtilTests
{
    private static byte[] Expected(byte[] data, byte[] key, long position)
    {
        byte[] result = data.ToArray();
        for (int i = 0; i < result.Length; i++)
        {
            result[i] ^= key[(position + i) % key.Length];
        }

        return result;
    }

    [Fact]
    public void WrapsAroundTheKeyFromAnyPositionForEveryKeyShape()
    {
        var random = new Random(5);
        // Key lengths around the vector width, the unrolled step and the run threshold.
        int[] keyLengths = [1, 2, 3, 7, 16, 31, 32, 33, 64, 100, 127, 128, 129, 200, 255, 256, 257, 1000, 5000];
        int[] dataLengths = [0, 1, 31, 32, 33, 127, 128, 129, 1000, 4097];
        long[] positions = [0, 1, 99, 1000, 5_000_000_003];

        foreach (int keyLength in keyLengths)
        {
            byte[] key = new byte[keyLength];
            random.NextBytes(key);
            foreach (int dataLength in dataLengths)
            {
                byte[] data = new byte[dataLength];
                random.NextBytes(data);
                foreach (long position in positions)
                {
                    byte[] actual = data.ToArray();
                    XorUtil.XorInPlace(actual, key, position);
                    if (!Expected(data, key, position).AsSpan().SequenceEqual(actual))
                    {
                        Assert.Fail($"key {keyLength}, data {dataLength}, position {position}: wrong bytes");
                    }
                }

                byte[] whole = data.ToArray();
                XorUtil.XorInPlace(whole, key);
                Assert.Equal(Expected(data, key, 0), whole);
            }
        }
    }

    [Fact]
    public void TransformsOnlyTheGivenSlice()
    {
        byte[] key = [1, 2, 3];
        byte[] data = new byte[10];
        XorUtil.XorInPlace(data.AsSpan(2, 5), key, 0);
        Assert.Equal(new byte[] { 0, 0, 1, 2, 3, 1, 2, 0, 0, 0 }, data);
    }

    [Fact]
    public void BadKeys()
    {
        Assert.Throws<NullReferenceException>(() => XorUtil.XorInPlace(new byte[4], null!));
        Assert.Throws<NullReferenceException>(() => XorUtil.XorInPlace(null!, [1]));
        Assert.Throws<IndexOutOfRangeException>(() => XorUtil.XorInPlace(new byte[4], []));
        // An empty key is harmless while there is nothing to transform.
        byte[] empty = [];
        XorUtil.XorInPlace(empty, []);
        XorUtil.XorInPlace(empty, null!);
        Assert.Empty(empty);
    }
}
