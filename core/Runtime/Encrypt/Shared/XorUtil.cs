using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    // Largest stack pattern laid out only so that its loads are aligned.
    private const int MaxAlignedPattern = 4096;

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

        // Only the widest width is used (shorter data goes byte by byte), so a machine compiles one vector variant.
        if (Vector512.IsHardwareAccelerated)
        {
            XorVectors<Lanes512>(data, key, phase);
        }
        else if (Vector256.IsHardwareAccelerated)
        {
            XorVectors<Lanes256>(data, key, phase);
        }
        else if (Vector128.IsHardwareAccelerated)
        {
            XorVectors<Lanes128>(data, key, phase);
        }
        else
        {
            XorScalar(data, key, phase);
        }
    }

    private static void XorVectors<TLanes>(Span<byte> data, ReadOnlySpan<byte> key, int phase)
        where TLanes : struct, ILanes
    {
        if (data.Length < TLanes.Width)
        {
            XorScalar(data, key, phase);
        }
        else if (key.Length >= DirectRunKeyLength)
        {
            XorByRuns<TLanes>(data, key, phase);
        }
        else
        {
            XorByPattern<TLanes>(data, key, phase);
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
    private static void XorByRuns<TLanes>(Span<byte> data, ReadOnlySpan<byte> key, int phase)
        where TLanes : struct, ILanes
    {
        while (!data.IsEmpty)
        {
            int run = Math.Min(key.Length - phase, data.Length);
            XorSpans<TLanes>(data[..run], key.Slice(phase, run));
            data = data[run..];
            phase = 0;
        }
    }

    // Short keys: the key laid out on the stack as a repeated pattern of period P (a multiple of the key length, at
    // least one unrolled step of four vectors) followed by one more step, so a load at any offset below P reads a
    // whole step. The data is walked from its first vector-aligned byte and the pattern starts at the key byte that
    // meets it. Where P can also be a multiple of the vector width without the pattern growing past a fraction of the
    // data, the pattern is aligned too, so no load splits across cache lines.
    private static void XorByPattern<TLanes>(Span<byte> data, ReadOnlySpan<byte> key, int phase)
        where TLanes : struct, ILanes
    {
        int width = TLanes.Width;
        int step = 4 * width;
        int keyLength = key.Length;
        ref byte dst = ref MemoryMarshal.GetReference(data);
        nuint length = (nuint)data.Length;
        nuint w = (nuint)width;
        nuint i = 0;

        nuint head = Math.Min(length, (0 - AddressOf(ref dst)) & (w - 1));
        for (; i < head; i++)
        {
            Unsafe.Add(ref dst, i) ^= key[phase];
            if (++phase == keyLength)
            {
                phase = 0;
            }
        }

        int unit = keyLength / Gcd(keyLength, width) * width;
        bool aligned = unit + step <= Math.Min(MaxAlignedPattern, data.Length / 4);
        if (!aligned)
        {
            unit = keyLength;
        }
        int period = (step + unit - 1) / unit * unit;
        Span<byte> stack = stackalloc byte[period + step + width];
        Span<byte> pattern = stack.Slice((int)((0 - AddressOf(ref MemoryMarshal.GetReference(stack))) & (w - 1)), period + step);
        key[phase..].CopyTo(pattern);
        key[..phase].CopyTo(pattern[(keyLength - phase)..]);
        for (int filled = keyLength; filled < pattern.Length; filled *= 2)
        {
            int copy = Math.Min(filled, pattern.Length - filled);
            pattern[..copy].CopyTo(pattern[filled..]);
        }

        ref byte pat = ref MemoryMarshal.GetReference(pattern);
        nuint p = 0;
        nuint per = (nuint)period;
        if (per == 4 * w)
        {
            // A key whose period is one step (its length divides it): the pattern stays in registers.
            nuint whole = (length - i) / (4 * w) * (4 * w);
            TLanes.XorRepeating(ref Unsafe.Add(ref dst, i), whole, ref pat);
            i += whole;
        }

        for (; i + 4 * w <= length; i += 4 * w)
        {
            TLanes.Xor4(ref dst, i, ref pat, p);
            p += 4 * w;
            if (p >= per)
            {
                p -= per;
            }
        }

        for (; i + w <= length; i += w)
        {
            TLanes.Xor(ref dst, i, ref pat, p);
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

    private static int Gcd(int a, int b)
    {
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }
        return a;
    }

    // Only the alignment is read: a move of the array by the collector costs speed, never correctness.
    private static unsafe nuint AddressOf(ref byte value) => (nuint)Unsafe.AsPointer(ref value);

    private static void XorSpans<TLanes>(Span<byte> data, ReadOnlySpan<byte> key)
        where TLanes : struct, ILanes
    {
        ref byte dst = ref MemoryMarshal.GetReference(data);
        ref byte src = ref MemoryMarshal.GetReference(key);
        nuint length = (nuint)data.Length;
        nuint w = (nuint)TLanes.Width;
        nuint i = 0;
        for (; i + 4 * w <= length; i += 4 * w)
        {
            TLanes.Xor4(ref dst, i, ref src, i);
        }

        for (; i + w <= length; i += w)
        {
            TLanes.Xor(ref dst, i, ref src, i);
        }

        for (; i < length; i++)
        {
            Unsafe.Add(ref dst, i) ^= Unsafe.Add(ref src, i);
        }
    }

    /// <summary>One vector width: XOR of the vector (or four consecutive vectors) at <c>dst + i</c> with those at <c>src + j</c>.</summary>
    private interface ILanes
    {
        static abstract int Width { get; }

        static abstract void Xor(ref byte dst, nuint i, ref byte src, nuint j);

        static abstract void Xor4(ref byte dst, nuint i, ref byte src, nuint j);

        /// <summary>XORs <paramref name="length"/> bytes (a multiple of four vectors) with the four vectors at <paramref name="pattern"/>, repeated.</summary>
        static abstract void XorRepeating(ref byte dst, nuint length, ref byte pattern);
    }

    private readonly struct Lanes512 : ILanes
    {
        public static int Width => Vector512<byte>.Count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Xor(ref byte dst, nuint i, ref byte src, nuint j) =>
            (Vector512.LoadUnsafe(ref dst, i) ^ Vector512.LoadUnsafe(ref src, j)).StoreUnsafe(ref dst, i);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Xor4(ref byte dst, nuint i, ref byte src, nuint j)
        {
            const nuint W = 64;
            var d0 = Vector512.LoadUnsafe(ref dst, i);
            var d1 = Vector512.LoadUnsafe(ref dst, i + W);
            var d2 = Vector512.LoadUnsafe(ref dst, i + 2 * W);
            var d3 = Vector512.LoadUnsafe(ref dst, i + 3 * W);
            (d0 ^ Vector512.LoadUnsafe(ref src, j)).StoreUnsafe(ref dst, i);
            (d1 ^ Vector512.LoadUnsafe(ref src, j + W)).StoreUnsafe(ref dst, i + W);
            (d2 ^ Vector512.LoadUnsafe(ref src, j + 2 * W)).StoreUnsafe(ref dst, i + 2 * W);
            (d3 ^ Vector512.LoadUnsafe(ref src, j + 3 * W)).StoreUnsafe(ref dst, i + 3 * W);
        }

        public static void XorRepeating(ref byte dst, nuint length, ref byte pattern)
        {
            const nuint W = 64;
            var p0 = Vector512.LoadUnsafe(ref pattern);
            var p1 = Vector512.LoadUnsafe(ref pattern, W);
            var p2 = Vector512.LoadUnsafe(ref pattern, 2 * W);
            var p3 = Vector512.LoadUnsafe(ref pattern, 3 * W);
            for (nuint i = 0; i < length; i += 4 * W)
            {
                (Vector512.LoadUnsafe(ref dst, i) ^ p0).StoreUnsafe(ref dst, i);
                (Vector512.LoadUnsafe(ref dst, i + W) ^ p1).StoreUnsafe(ref dst, i + W);
                (Vector512.LoadUnsafe(ref dst, i + 2 * W) ^ p2).StoreUnsafe(ref dst, i + 2 * W);
                (Vector512.LoadUnsafe(ref dst, i + 3 * W) ^ p3).StoreUnsafe(ref dst, i + 3 * W);
            }
        }
    }

    private readonly struct Lanes256 : ILanes
    {
        public static int Width => Vector256<byte>.Count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Xor(ref byte dst, nuint i, ref byte src, nuint j) =>
            (Vector256.LoadUnsafe(ref dst, i) ^ Vector256.LoadUnsafe(ref src, j)).StoreUnsafe(ref dst, i);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Xor4(ref byte dst, nuint i, ref byte src, nuint j)
        {
            const nuint W = 32;
            var d0 = Vector256.LoadUnsafe(ref dst, i);
            var d1 = Vector256.LoadUnsafe(ref dst, i + W);
            var d2 = Vector256.LoadUnsafe(ref dst, i + 2 * W);
            var d3 = Vector256.LoadUnsafe(ref dst, i + 3 * W);
            (d0 ^ Vector256.LoadUnsafe(ref src, j)).StoreUnsafe(ref dst, i);
            (d1 ^ Vector256.LoadUnsafe(ref src, j + W)).StoreUnsafe(ref dst, i + W);
            (d2 ^ Vector256.LoadUnsafe(ref src, j + 2 * W)).StoreUnsafe(ref dst, i + 2 * W);
            (d3 ^ Vector256.LoadUnsafe(ref src, j + 3 * W)).StoreUnsafe(ref dst, i + 3 * W);
        }

        public static void XorRepeating(ref byte dst, nuint length, ref byte pattern)
        {
            const nuint W = 32;
            var p0 = Vector256.LoadUnsafe(ref pattern);
            var p1 = Vector256.LoadUnsafe(ref pattern, W);
            var p2 = Vector256.LoadUnsafe(ref pattern, 2 * W);
            var p3 = Vector256.LoadUnsafe(ref pattern, 3 * W);
            for (nuint i = 0; i < length; i += 4 * W)
            {
                (Vector256.LoadUnsafe(ref dst, i) ^ p0).StoreUnsafe(ref dst, i);
                (Vector256.LoadUnsafe(ref dst, i + W) ^ p1).StoreUnsafe(ref dst, i + W);
                (Vector256.LoadUnsafe(ref dst, i + 2 * W) ^ p2).StoreUnsafe(ref dst, i + 2 * W);
                (Vector256.LoadUnsafe(ref dst, i + 3 * W) ^ p3).StoreUnsafe(ref dst, i + 3 * W);
            }
        }
    }

    private readonly struct Lanes128 : ILanes
    {
        public static int Width => Vector128<byte>.Count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Xor(ref byte dst, nuint i, ref byte src, nuint j) =>
            (Vector128.LoadUnsafe(ref dst, i) ^ Vector128.LoadUnsafe(ref src, j)).StoreUnsafe(ref dst, i);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Xor4(ref byte dst, nuint i, ref byte src, nuint j)
        {
            const nuint W = 16;
            var d0 = Vector128.LoadUnsafe(ref dst, i);
            var d1 = Vector128.LoadUnsafe(ref dst, i + W);
            var d2 = Vector128.LoadUnsafe(ref dst, i + 2 * W);
            var d3 = Vector128.LoadUnsafe(ref dst, i + 3 * W);
            (d0 ^ Vector128.LoadUnsafe(ref src, j)).StoreUnsafe(ref dst, i);
            (d1 ^ Vector128.LoadUnsafe(ref src, j + W)).StoreUnsafe(ref dst, i + W);
            (d2 ^ Vector128.LoadUnsafe(ref src, j + 2 * W)).StoreUnsafe(ref dst, i + 2 * W);
            (d3 ^ Vector128.LoadUnsafe(ref src, j + 3 * W)).StoreUnsafe(ref dst, i + 3 * W);
        }

        public static void XorRepeating(ref byte dst, nuint length, ref byte pattern)
        {
            const nuint W = 16;
            var p0 = Vector128.LoadUnsafe(ref pattern);
            var p1 = Vector128.LoadUnsafe(ref pattern, W);
            var p2 = Vector128.LoadUnsafe(ref pattern, 2 * W);
            var p3 = Vector128.LoadUnsafe(ref pattern, 3 * W);
            for (nuint i = 0; i < length; i += 4 * W)
            {
                (Vector128.LoadUnsafe(ref dst, i) ^ p0).StoreUnsafe(ref dst, i);
                (Vector128.LoadUnsafe(ref dst, i + W) ^ p1).StoreUnsafe(ref dst, i + W);
                (Vector128.LoadUnsafe(ref dst, i + 2 * W) ^ p2).StoreUnsafe(ref dst, i + 2 * W);
                (Vector128.LoadUnsafe(ref dst, i + 3 * W) ^ p3).StoreUnsafe(ref dst, i + 3 * W);
            }
        }
    }
}
