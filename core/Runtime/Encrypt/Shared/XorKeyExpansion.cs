using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvel.Core.Encrypt.Shared;

/// <summary>
/// A key laid out as a repeated pattern whose period is a whole number of vectors, in an aligned buffer, kept per
/// thread so that repeated transforms with one key build it once. A data vector at an aligned address then always
/// meets an aligned pattern vector, whatever the key length.
/// </summary>
/// <remarks>
/// The pattern is built from a private copy of the key, and a call uses it only while the key's bytes equal that
/// copy, so a caller that changes its key array between calls gets the new key's bytes. Each thread keeps one
/// expansion of at most <see cref="MaxPatternLength"/> bytes, and rebuilds it in place for another key or shift.
/// </remarks>
internal sealed class XorKeyExpansion
{
    /// <summary>Longest pattern (period plus one unrolled step) a thread keeps.</summary>
    public const int MaxPatternLength = 16 * 1024 + 256;

    [ThreadStatic]
    private static XorKeyExpansion? _current;

    private byte[] _key = [];
    private int _keyLength;
    private byte[] _buffer = [];
    private int _start;
    private int _width;
    private int _shift;
    private int _divisorBits;
    private uint _modulus;
    private ulong _inverse;

    /// <summary>Pattern period in bytes: a multiple of the key length and of the vector width, at least one step.</summary>
    public int Period { get; private set; }

    /// <summary>Readable pattern bytes: the period and one more step, so a step read at any offset below the period is whole.</summary>
    public int PatternLength { get; private set; }

    /// <summary>The first pattern byte, at a vector-aligned address.</summary>
    public ref byte Pattern => ref _buffer[_start];

    /// <summary>
    /// This thread's expansion of <paramref name="key"/> whose aligned offsets can meet key byte
    /// <paramref name="keyOffset"/>; null where none is kept and <paramref name="dataLength"/> is too short to repay
    /// building one (under two periods), or the pattern would be too long.
    /// </summary>
    public static XorKeyExpansion? For(ReadOnlySpan<byte> key, int width, int step, int keyOffset, int dataLength)
    {
        int keyLength = key.Length;
        int divisor = Math.Min(keyLength & -keyLength, width);
        int shift = keyOffset & (divisor - 1);
        var current = _current;
        if (current is not null && current._shift == shift && current._width == width && key.SequenceEqual(current._key.AsSpan(0, current._keyLength)))
        {
            return current;
        }

        // The least common multiple of the key length and the width, stretched to at least one step.
        long unit = (long)keyLength / divisor * width;
        long period = unit >= step ? unit : (step + unit - 1) / unit * unit;
        if (period + step > MaxPatternLength || period > dataLength / 2)
        {
            return null;
        }
        current ??= _current = new XorKeyExpansion();
        current.Build(key, width, step, shift, (int)period);
        return current;
    }

    /// <summary>
    /// The vector-aligned pattern offset below <see cref="Period"/> whose byte is key byte <paramref name="keyOffset"/>,
    /// which must leave the expansion's shift modulo gcd(key length, width), as the one passed to <see cref="For"/> does.
    /// </summary>
    public int OffsetOf(int keyOffset) => (int)((ulong)(uint)(keyOffset >> _divisorBits) * _inverse % _modulus) * _width;

    private void Build(ReadOnlySpan<byte> key, int width, int step, int shift, int period)
    {
        int keyLength = key.Length;
        // Marked empty first: should a step below fail, the next call builds afresh instead of trusting a half pattern.
        _keyLength = 0;
        if (_key.Length < keyLength)
        {
            _key = new byte[keyLength];
        }
        key.CopyTo(_key);
        // Room to align the pattern; the buffer is pinned, so its alignment holds for its lifetime.
        int size = period + step + width - 1;
        if (_buffer.Length < size)
        {
            _buffer = GC.AllocateUninitializedArray<byte>(size, pinned: true);
        }
        _start = (int)((0 - AddressOf(ref MemoryMarshal.GetArrayDataReference(_buffer))) & (nuint)(width - 1));
        _width = width;
        _shift = shift;
        Period = period;
        PatternLength = period + step;

        // Pattern byte j is key byte (j + shift) mod length, taken from the private copy.
        Span<byte> pattern = _buffer.AsSpan(_start, PatternLength);
        ReadOnlySpan<byte> copy = _key.AsSpan(0, keyLength);
        copy[shift..].CopyTo(pattern);
        copy[..shift].CopyTo(pattern[(keyLength - shift)..]);
        for (int filled = keyLength; filled < pattern.Length; filled *= 2)
        {
            pattern[..Math.Min(filled, pattern.Length - filled)].CopyTo(pattern[filled..]);
        }

        // Aligned pattern offsets are width * t; the one holding key byte k solves (width / d) t = (k - shift) / d
        // modulo length / d, where d = gcd(length, width) is a power of two and shift = k mod d, so (k - shift) / d is
        // k shifted right. width / d is a power of two as well, and
        // the modulus is odd unless width / d is 1, so the inverse is a power of the inverse of two, (modulus + 1) / 2.
        int divisor = Math.Min(keyLength & -keyLength, width);
        _divisorBits = BitOperations.TrailingZeroCount(divisor);
        _modulus = (uint)(keyLength / divisor);
        ulong half = (_modulus + 1) / 2;
        _inverse = 1 % _modulus;
        for (int factor = width / divisor; factor > 1; factor /= 2)
        {
            _inverse = _inverse * half % _modulus;
        }
        _keyLength = keyLength;
    }

    private static unsafe nuint AddressOf(ref byte value) => (nuint)Unsafe.AsPointer(ref value);
}
