/*
 * Checks CipherMachine from the outside: what Protect seals, Unprotect must give back, on another
 * machine with the same key too, while a wrong key, altered bytes or malformed input must end in a
 * typed exception. The tests share one fixed key and change only copies of it. Further tests cover
 * equality by key and use from several threads.
 */
using System.Text;

namespace Orvel.HotCode.Tests;

public class CipherMachineTests
{
    /// <summary>
    /// Shared by the tests, so it must not be written to; a test that needs a different key clones
    /// it first.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(4096)]
    public void BytesRoundTripAcrossMachinesBuiltFromTheSameKey(int length)
    {
        // The cast keeps the low byte only, so the values wrap: index 37 gives 259, stored as 3.
        byte[] plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        byte[] sealedValue = new CipherMachine(Key).Protect(plain);

        Assert.Equal(CipherMachine.GetProtectedLength(length), sealedValue.Length);
        Assert.Equal(plain, new CipherMachine(Key).Unprotect(sealedValue));
        // Shorter inputs are left out because a run of one or a few bytes could turn up in the
        // sealed output by chance.
        if (length >= 8)
        {
            Assert.Equal(-1, sealedValue.AsSpan().IndexOf(plain.AsSpan(0, 8)));
        }
    }

    [Fact]
    public void StringsAndIntegersRoundTrip()
    {
        var machine = new CipherMachine(Key);
        // Covers the empty string, multi-byte text and a character outside the basic plane, which
        // takes two chars in a string.
        foreach (string text in new[] { "", "hello", "代码异常，请联系客服", "emoji \U0001F600" })
        {
            Assert.Equal(text, machine.UnprotectString(machine.ProtectString(text)));
        }

        foreach (int value in new[] { 0, 1, -1, int.MinValue, int.MaxValue })
        {
            Assert.Equal(value, machine.UnprotectInt32(machine.ProtectInt32(value)));
        }
    }

    [Fact]
    public void EachProtectionUsesAFreshNonce()
    {
        var machine = new CipherMachine(Key);
        byte[] a = machine.Protect("same"u8);
        byte[] b = machine.Protect("same"u8);
        // Equal input under one key must still give different bytes, so sealed values cannot be
        // compared to find out whether their contents match.
        Assert.NotEqual(a, b);
        Assert.Equal(machine.Unprotect(a), machine.Unprotect(b));
    }

    [Fact]
    public void WrongKeyFails()
    {
        byte[] otherKey = (byte[])Key.Clone();
        // Flips a single bit, turning the last key byte from 32 into 33: the smallest possible
        // difference must already be refused.
        otherKey[^1] ^= 1;
        byte[] sealedValue = new CipherMachine(Key).Protect("secret"u8);

        var ex = Assert.Throws<ProtectedValueException>(() => new CipherMachine(otherKey).Unprotect(sealedValue));
        Assert.Equal("The protected value was not made with this key or was altered.", ex.Message);
        Assert.Throws<ProtectedValueException>(() => new CipherMachine(otherKey).UnprotectString(new CipherMachine(Key).ProtectString("x")));
    }

    [Theory]
    [InlineData(0)]   // format byte
    [InlineData(5)]   // nonce
    [InlineData(14)]  // cipher text
    [InlineData(-1)]  // tag
    public void AnyAlteredByteIsDetected(int index)
    {
        var machine = new CipherMachine(Key);
        byte[] sealedValue = machine.Protect("0123456789"u8);
        // A negative index counts from the end, so -1 is the last byte whatever the length. XOR
        // with a non-zero value is certain to change the byte.
        sealedValue[index < 0 ? sealedValue.Length + index : index] ^= 0x40;
        Assert.Throws<ProtectedValueException>(() => machine.Unprotect(sealedValue));
    }

    [Fact]
    public void MalformedInputsFailWithTypedErrors()
    {
        var machine = new CipherMachine(Key);
        byte[] sealedValue = machine.Protect("abcdef"u8);

        // One byte less than the fixed overhead cannot hold even an empty value; the next line
        // cuts a single byte from an otherwise valid one.
        Assert.Throws<ProtectedValueException>(() => machine.Unprotect(sealedValue[..(CipherMachine.Overhead - 1)]));
        Assert.Throws<ProtectedValueException>(() => machine.Unprotect(sealedValue[..^1]));
        Assert.Throws<ProtectedValueException>(() => machine.UnprotectString("*not base64*"));
        // The value itself is genuine but holds six bytes, not the four of an Int32. The following
        // line offers five bytes of room for the same six, which counts as a caller's mistake and
        // so gives ArgumentException.
        Assert.Throws<ProtectedValueException>(() => machine.UnprotectInt32(sealedValue));
        Assert.Throws<ArgumentException>(() => machine.Unprotect(sealedValue, new byte[5]));
        Assert.Throws<ArgumentException>(() => new CipherMachine(new byte[CipherMachine.MinKeyLength - 1]));

        // A larger destination is allowed, and only the returned count tells how much of it was
        // filled.
        Span<byte> destination = stackalloc byte[16];
        int written = machine.Unprotect(sealedValue, destination);
        Assert.Equal("abcdef", Encoding.ASCII.GetString(destination[..written]));
    }

    [Fact]
    public void MachinesFromEqualKeysAreEqual()
    {
        var a = new CipherMachine(Key);
        // The clone has the same bytes in another array, so equality must come from the key's
        // content and not from the reference.
        var b = new CipherMachine((byte[])Key.Clone());
        var c = new CipherMachine(new byte[32]);
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(a.KeyId, b.KeyId);
        Assert.NotEqual(a, c);
        Assert.NotEqual(a.KeyId, c.KeyId);
        Assert.Equal(32, a.KeyId.Length);
    }

    [Fact]
    public void OneMachineServesManyThreads()
    {
        var machine = new CipherMachine(Key);
        // The iterations share one machine without a lock, so state kept between calls would show
        // up as a wrong result or an exception.
        Parallel.For(0, 2000, i =>
        {
            byte[] plain = BitConverter.GetBytes(i);
            Assert.Equal(plain, machine.Unprotect(machine.Protect(plain)));
        });
    }
}
