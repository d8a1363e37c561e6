using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Tests.Encrypt;

public class XorUtilTests
{
    [Fact]
    public void WrapsAroundTheKeyFromAnyPositionForEveryKeyShape() => Assert.Null(CipherPathChecks.Xor());

    [Fact]
    public void EveryLengthFromEveryAlignmentChangesOnlyItsSlice() => Assert.Null(CipherPathChecks.XorEveryLength());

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
