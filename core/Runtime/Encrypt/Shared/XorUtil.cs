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

    // The vector loop consumes this many pattern bytes per step, so the pattern's period is
    // stretched to a multiple of the key length at least this long.
    private const int UnrollBytes = 128;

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

    // Short keys: a stack pattern of period P (a multiple of the key length, at least UnrollBytes)
    // followed by UnrollBytes more, so an unaligned load at any phase below P reads a full step.
    private static void XorByPattern(Span<byte> data, ReadOnlySpan<byte> key, int phase)
    {
        int keyLength = key.Length;
        int period = (UnrollBytes + keyLength - 1) / keyLength * keyLength;
        Span<byte> pattern = stackalloc byte[period + UnrollBytes];
        key.CopyTo(pattern);
        for (int filled = keyLength; filled < pattern.Length; filled *= 2)
        {
            int copy = Math.Min(filled, pattern.Length - filled);
            pattern[..copy].CopyTo(pattern[filled..]);
        }

        int width = Vector<byte>.Count;
        ref byte dst = ref MemoryMarshal.GetReference(data);
        ref byte pat = ref MemoryMarshal.GetReference(pattern);
        nuint length = (nuint)data.Length;
        nuint i = 0;
        nuint step = (nuint)UnrollBytes;
        nuint p = (nuint)phase;
        nuint per = (nuint)period;

        for (; i + step <= length; i += step)
        {
            // Four independent vectors per step; width * 4 == UnrollBytes on 256-bit hardware and
            // the loop below covers the 128-bit case by running the step twice.
            for (nuint j = 0; j < step; j += (nuint)width)
            {
                Vector<byte> d = Vector.LoadUnsafe(ref dst, i + j);
                Vector<byte> k = Vector.LoadUnsafe(ref pat, p + j);
                (d ^ k).StoreUnsafe(ref dst, i + j);
            }

            p += step;
            if (p >= per)
            {
                p -= per;
            }
        }

        for (; i + (nuint)width <= length; i += (nuint)width)
        {
            Vector<byte> d = Vector.LoadUnsafe(ref dst, i);
            Vector<byte> k = Vector.LoadUnsafe(ref pat, p);
            (d ^ k).StoreUnsafe(ref dst, i);
            p += (nuint)width;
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
