using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvel.Core.Encrypt.Shared;

/// <summary>
/// The repeating-key XOR transform shared by the bundle, manifest and stream routes: the byte at
/// absolute position p becomes <c>data[p] ^ key[p mod key.Length]</c>. Encryption and decryption are
/// the same call.
/// </summary>
[SkipLocalsInit] // the stack pattern is written in full before it is read
public static class XorUtil
{
    // Keys at least this long are XORed run by run straight from the key array; shorter keys are
    // first laid out as a repeated pattern on the stack so the loop never runs on tiny segments.
    private const int DirectRunKeyLength = 256;

    /// <summary>XORs the whole of <paramref name="data"/> in place, the key starting at position 0.</summary>
    /// <exception cref="NullReferenceException"><paramref name="data"/> is null, or <paramref name="key"/> is null and <paramref name="data"/> is not empty.</exception>
    /// <exception cref="IndexOutOfRangeException"><paramref name="key"/> is empty and <paramref name="data"/> is not.</exception>
    public static void XorInPlace(byte[] data, byte[] key)
    {
        int length = data.Length;
        XorInPlace(data.AsSpan(0, length), key, 0);
    }

    /// <summary>
    /// XORs <paramref name="data"/> in place as the bytes at absolute positions
    /// <paramref name="position"/> onwards of a file or buffer transformed with <paramref name="key"/>.
    /// </summary>
    /// <exception cref="NullReferenceException"><paramref name="key"/> is null and <paramref name="data"/> is not empty.</exception>
    /// <exception cref="IndexOutOfRangeException"><paramref name="key"/> is empty and <paramref name="data"/> is not.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="position"/> is negative.</exception>
    public static void XorInPlace(Span<byte> data, byte[] key, long position)
    {
        // Nothing to transform means the key is never indexed, so even a null or empty key passes.
        if (data.IsEmpty)
        {
            return;
        }

        int keyLength = key.Length;
        if (keyLength == 0)
        {
            throw new IndexOutOfRangeException("XOR key cannot be empty");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(position);
        // Positions below 4 GiB (every buffer, nearly every file) take the cheaper 32-bit remainder.
        int phase = position <= uint.MaxValue ? (int)((uint)position % (uint)keyLength) : (int)(position % keyLength);

        if (!Vector.IsHardwareAccelerated || data.Length < Vector<byte>.Count)
        {
            XorScalar(data, key, phase);
        }
        else if (keyLength >= DirectRunKeyLength)
        {
            XorByRuns(data, key, phase);
        }
        else
        {
            XorByPattern(data, key, phase);
        }
    }

    private static void XorScalar(Span<byte> data, ReadOnlySpan<byte> key, int phase)
    {
        for (int i = 0; i < data.Length; i++)
        {
            data[i] ^= key[phase];
            if (++phase == key.Length)
            {
                phase = 0;
            }
        }
    }

    // Long keys: each run of data lines up with a contiguous stretch of the key.
    private static void XorByRuns(Span<byte> data, ReadOnlySpan<byte> key, int phase)
    {
        while (!data.IsEmpty)
        {
            int run = Math.Min(key.Length - phase, data.Length);
            XorSpans(data[..run], key.Slice(phase, run));
            data = data[run..];
            phase = 0;
        }
    }

    // Short keys: a stack pattern of period P (a multiple of the key length, at least one unrolled
    // step of four vectors) followed by one more step, so a load at any phase below P reads a full step.
    private static void XorByPattern(Span<byte> data, ReadOnlySpan<byte> key, int phase)
    {
        int width = Vector<byte>.Count;
        int step = 4 * width;
        int keyLength = key.Length;
        int period = (step + keyLength - 1) / keyLength * keyLength;
        Span<byte> pattern = stackalloc byte[period + step];
        key.CopyTo(pattern);
        for (int filled = keyLength; filled < pattern.Length; filled *= 2)
        {
            int copy = Math.Min(filled, pattern.Length - filled);
            pattern[..copy].CopyTo(pattern[filled..]);
        }

        ref byte dst = ref MemoryMarshal.GetReference(data);
        ref byte pat = ref MemoryMarshal.GetReference(pattern);
        nuint length = (nuint)data.Length;
        nuint w = (nuint)width;
        nuint i = 0;
        nuint p = (nuint)phase;
        nuint per = (nuint)period;

        for (; i + 4 * w <= length; i += 4 * w)
        {
            var d0 = Vector.LoadUnsafe(ref dst, i);
            var d1 = Vector.LoadUnsafe(ref dst, i + w);
            var d2 = Vector.LoadUnsafe(ref dst, i + 2 * w);
            var d3 = Vector.LoadUnsafe(ref dst, i + 3 * w);
            (d0 ^ Vector.LoadUnsafe(ref pat, p)).StoreUnsafe(ref dst, i);
            (d1 ^ Vector.LoadUnsafe(ref pat, p + w)).StoreUnsafe(ref dst, i + w);
            (d2 ^ Vector.LoadUnsafe(ref pat, p + 2 * w)).StoreUnsafe(ref dst, i + 2 * w);
            (d3 ^ Vector.LoadUnsafe(ref pat, p + 3 * w)).StoreUnsafe(ref dst, i + 3 * w);
            p += 4 * w;
            if (p >= per)
            {
                p -= per;
            }
        }

        for (; i + w <= length; i += w)
        {
            (Vector.LoadUnsafe(ref dst, i) ^ Vector.LoadUnsafe(ref pat, p)).StoreUnsafe(ref dst, i);
            p += w;
            if (p >= per)
            {
                p -= per;
            }
        }

        for (; i < length; i++)
        {
            Unsafe.Add(ref dst, i) ^= Unsafe.Add(ref pat, p);
            if (++p == per)
            {
                p = 0;
            }
        }
    }

    private static void XorSpans(Span<byte> data, ReadOnlySpan<byte> key)
    {
        int width = Vector<byte>.Count;
        ref byte dst = ref MemoryMarshal.GetReference(data);
        ref byte src = ref MemoryMarshal.GetReference(key);
        nuint length = (nuint)data.Length;
        nuint i = 0;
        for (; i + (nuint)(4 * width) <= length; i += (nuint)(4 * width))
        {
            (Vector.LoadUnsafe(ref dst, i) ^ Vector.LoadUnsafe(ref src, i)).StoreUnsafe(ref dst, i);
            (Vector.LoadUnsafe(ref dst, i + (nuint)width) ^ Vector.LoadUnsafe(ref src, i + (nuint)width)).StoreUnsafe(ref dst, i + (nuint)width);
            (Vector.LoadUnsafe(ref dst, i + (nuint)(2 * width)) ^ Vector.LoadUnsafe(ref src, i + (nuint)(2 * width))).StoreUnsafe(ref dst, i + (nuint)(2 * width));
            (Vector.LoadUnsafe(ref dst, i + (nuint)(3 * width)) ^ Vector.LoadUnsafe(ref src, i + (nuint)(3 * width))).StoreUnsafe(ref dst, i + (nuint)(3 * width));
        }

        for (; i + (nuint)width <= length; i += (nuint)width)
        {
            (Vector.LoadUnsafe(ref dst, i) ^ Vector.LoadUnsafe(ref src, i)).StoreUnsafe(ref dst, i);
        }

        for (; i < length; i++)
        {
            Unsafe.Add(ref dst, i) ^= Unsafe.Add(ref src, i);
        }
    }
}
