/*
 * Checks that IsEmpty treats null, zero-length and all-zero arrays alike, and that
 * GenerateRandomBytes returns the requested length with different bytes on each call.
 */
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Tests.Encrypt;

public class CryptoUtilsTests
{
    public static TheoryData<byte[]?, bool> EmptyCases()
    {
        // One non-zero byte at the very end or start of 100 catches a scan that leaves out either
        // edge.
        byte[] lastOnly = new byte[100];
        lastOnly[^1] = 1;
        byte[] firstOnly = new byte[100];
        firstOnly[0] = 0x80;
        return new TheoryData<byte[]?, bool>
        {
            { null, true },
            { [], true },
            { new byte[3], true },
            { new byte[1000], true },
            { lastOnly, false },
            { firstOnly, false },
        };
    }

    [Theory]
    [MemberData(nameof(EmptyCases))]
    public void IsEmpty(byte[]? array, bool expected) => Assert.Equal(expected, CryptoUtils.IsEmpty(array));

    [Fact]
    public void GenerateRandomBytes()
    {
        Assert.Empty(CryptoUtils.GenerateRandomBytes(0));
        byte[] first = CryptoUtils.GenerateRandomBytes(32);
        byte[] second = CryptoUtils.GenerateRandomBytes(32);
        Assert.Equal(32, first.Length);
        Assert.False(CryptoUtils.IsEmpty(first));
        // Two even draws of 32 bytes agree with a chance of 1 in 2^256, so this does not fail by
        // luck.
        Assert.NotEqual(first, second);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => CryptoUtils.GenerateRandomBytes(-1));
        Assert.Equal("length", error.ParamName);
    }
}
