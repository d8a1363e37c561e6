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
    // Keys at least this long (at least one unrolled step of the widest vectors) are read straight from the key
    // array where no expansion serves them; shorter keys are first laid out as a repeated pattern on the stack.
    private const int DirectKeyLength = 256;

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
        int phase = position == 0 ? 0 : position <= uint.MaxValue ? (int)((uint)position % (uint)keyLength) : (int)(position % keyLength);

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
        int width = TLanes.Width;
        int step = 4 * width;
        int keyLength = key.Length;
        if (data.Length < width)
        {
            XorScalar(data, key, phase);
            return;
        }

        // A key whose length divides one step (a power of two, as the step is) repeats within it: the step's pattern
        // is held in registers.
        if ((keyLength & (keyLength - 1)) == 0 && keyLength <= step && keyLength < DirectKeyLength)
        {
            XorByPattern<TLanes>(data, key, phase);
            return;
        }

        nuint head = HeadLength<TLanes>(data);
        int keyOffset = (int)(((uint)phase + (uint)head) % (uint)keyLength);
        if (XorKeyExpansion.For(key, width, step, keyOffset, data.Length) is { } expansion)
        {
            XorExpanded<TLanes>(data, expansion, keyOffset, head);
        }
        else if (keyLength >= DirectKeyLength)
        {
            XorFromKey<TLanes>(data, key, phase);
        }
        else
        {
            XorByPattern<TLanes>(data, key, phase);
        }
    }

    /// <summary>
    /// XORs all of <paramref name="data"/> (at least one vector long) with an expansion, in which the key byte at
    /// <paramref name="keyOffset"/> (the one that meets the data's first vector-aligned byte) lies at an aligned offset,
    /// so every pattern load is aligned. The head and tail go as in <see cref="XorWalk"/>; a step never needs a seam,
    /// since the expansion holds one step past its period, and the loop is kept this plain because the walk's seam
    /// choice, even where it cannot be taken, measured about a third slower.
    /// </summary>
    private static void XorExpanded<TLanes>(Span<byte> data, XorKeyExpansion expansion, int keyOffset, nuint head)
        where TLanes : struct, ILanes
    {
        ref byte dst = ref MemoryMarshal.GetReference(data);
        ref byte pattern = ref expansion.Pattern;
        nuint length = (nuint)data.Length;
        nuint w = (nuint)TLanes.Width;
        nuint step = 4 * w;
        nuint per = (nuint)expansion.Period;
        nuint p = (nuint)expansion.OffsetOf(keyOffset);
        nuint i = head;
        if (i != 0)
        {
            TLanes.XorLanes(ref dst, 0, ref pattern, p >= i ? p - i : p + per - i, 0, (int)i);
        }

        for (; i + step <= length; i += step)
        {
            TLanes.Xor4(ref dst, i, ref pattern, p);
            p += step;
            if (p >= per)
            {
                p -= per;
            }
        }

        for (; i + w <= length; i += w)
        {
            TLanes.Xor(ref dst, i, ref pattern, p);
            p += w;
            if (p >= per)
            {
                p -= per;
            }
        }

        nuint rest = length - i;
        if (rest != 0)
        {
            nuint back = w - rest;
            TLanes.XorLanes(ref dst, length - w, ref pattern, p >= back ? p - back : p + per - back, (int)back, (int)w);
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

    // Long keys are read where they lie. A step that would run past the key's end reads a seam on the stack instead:
    // the key's last step followed by its first, so the step continues across the wrap.
    private static void XorFromKey<TLanes>(Span<byte> data, ReadOnlySpan<byte> key, int phase)
        where TLanes : struct, ILanes
    {
        int step = 4 * TLanes.Width;
        Span<byte> seam = stackalloc byte[2 * step];
        key[^step..].CopyTo(seam);
        key[..step].CopyTo(seam[step..]);
        var walk = new PatternWalk(ref MemoryMarshal.GetReference(key), (nuint)key.Length, (nuint)key.Length, inRegisters: false, ref MemoryMarshal.GetReference(seam), (nuint)(key.Length - step));
        XorWalk<TLanes>(data, walk, (nuint)phase, HeadLength<TLanes>(data));
    }

    // Short keys without an expansion: the key laid out on the stack as a repeated pattern of period P (a multiple of
    // the key length, at least one unrolled step of four vectors) followed by one more step, so a load at any offset
    // below P reads a whole step. The pattern starts at the key byte that meets the data's first vector-aligned byte.
    private static void XorByPattern<TLanes>(Span<byte> data, ReadOnlySpan<byte> key, int phase)
        where TLanes : struct, ILanes
    {
        int width = TLanes.Width;
        int step = 4 * width;
        int keyLength = key.Length;
        nuint w = (nuint)width;
        nuint head = HeadLength<TLanes>(data);
        int period = keyLength >= step ? keyLength : (step + keyLength - 1) / keyLength * keyLength;
        // A period of one step is held in registers: the pattern then only has to cover the head and tail vectors.
        int patternLength = period + (period == step ? width : step);
        // Room to align the pattern, and for the last vector of its layout running past the end.
        Span<byte> stack = stackalloc byte[patternLength + 2 * width];
        Span<byte> pattern = stack[(int)((0 - AddressOf(ref MemoryMarshal.GetReference(stack))) & (w - 1))..];

        // The pattern's vectors are read from the key where they lie within it. A key shorter than a vector is first
        // repeated until any vector of it is one run; a longer key gets a seam of its last vector and its first.
        Span<byte> run = stackalloc byte[2 * width];
        scoped PatternWalk source;
        if (keyLength >= width)
        {
            key[^width..].CopyTo(run);
            key[..width].CopyTo(run[width..]);
            source = new PatternWalk(ref MemoryMarshal.GetReference(key), (nuint)keyLength, (nuint)keyLength, inRegisters: false, ref MemoryMarshal.GetReference(run), (nuint)(keyLength - width));
        }
        else
        {
            key.CopyTo(run);
            for (int filled = keyLength; filled < run.Length; filled *= 2)
            {
                run[..Math.Min(filled, run.Length - filled)].CopyTo(run[filled..]);
            }
            ref byte repeated = ref MemoryMarshal.GetReference(run);
            source = new PatternWalk(ref repeated, (nuint)keyLength, (nuint)run.Length, inRegisters: false, ref repeated, 0);
        }
        ref byte pat = ref MemoryMarshal.GetReference(pattern);
        // Key offsets of the pattern's vectors; below a key of one vector they take the only divisions here.
        nuint length = (nuint)keyLength;
        nuint o = (nuint)phase + head;
        nuint advance = w;
        if (length >= w)
        {
            o = o >= length ? o - length : o;
            advance = length == w ? 0 : w;
        }
        else
        {
            o %= length;
            advance %= length;
        }
        for (nuint j = 0; j < (nuint)patternLength; j += w)
        {
            TLanes.Copy(ref source.Source(o, w, out nuint at), at, ref pat, j);
            o += advance;
            if (o >= length)
            {
                o -= length;
            }
        }

        var walk = new PatternWalk(ref pat, (nuint)period, (nuint)patternLength, inRegisters: period == step, ref pat, 0);
        // The walk starts at the data's first byte: the pattern offset that meets the aligned byte at head is 0.
        XorWalk<TLanes>(data, walk, head == 0 ? 0 : (nuint)period - head, head);
    }

    // The bytes before the data's first vector-aligned one. Read once per call and used throughout, so a move of the
    // array by the collector costs speed, never correctness.
    private static nuint HeadLength<TLanes>(Span<byte> data)
        where TLanes : struct, ILanes => (0 - AddressOf(ref MemoryMarshal.GetReference(data))) & (nuint)(TLanes.Width - 1);

    private static unsafe nuint AddressOf(ref byte value) => (nuint)Unsafe.AsPointer(ref value);

    /// <summary>
    /// XORs all of <paramref name="data"/> (at least one vector long) with the walk's pattern, the data's first byte
    /// meeting pattern offset <paramref name="p"/>. The <paramref name="head"/> bytes before the first vector-aligned
    /// one and those after the last whole vector each take one vector, of which only their lanes change; the rest
    /// goes by aligned vectors.
    /// </summary>
    private static void XorWalk<TLanes>(Span<byte> data, PatternWalk walk, nuint p, nuint head)
        where TLanes : struct, ILanes
    {
        ref byte dst = ref MemoryMarshal.GetReference(data);
        nuint length = (nuint)data.Length;
        nuint w = (nuint)TLanes.Width;
        nuint step = 4 * w;
        nuint per = walk.Period;
        nuint i = head;
        if (i != 0)
        {
            TLanes.XorLanes(ref dst, 0, ref walk.Source(p, w, out nuint at), at, 0, (int)i);
            p += i;
            if (p >= per)
            {
                p -= per;
            }
        }

        if (walk.InRegisters)
        {
            // A key whose period is one step (its length divides it): the pattern stays in registers.
            nuint whole = (length - i) / step * step;
            TLanes.XorRepeating(ref Unsafe.Add(ref dst, i), whole, ref walk.Pattern);
            i += whole;
        }

        for (; i + step <= length; i += step)
        {
            TLanes.Xor4(ref dst, i, ref walk.Source(p, step, out nuint at), at);
            p += step;
            if (p >= per)
            {
                p -= per;
            }
        }

        for (; i + w <= length; i += w)
        {
            TLanes.Xor(ref dst, i, ref walk.Source(p, w, out nuint at), at);
            p += w;
            if (p >= per)
            {
                p -= per;
            }
        }

        nuint rest = length - i;
        if (rest != 0)
        {
            // The last vector of the data, of which only the bytes from i on change.
            nuint back = w - rest;
            p = p >= back ? p - back : p + per - back;
            TLanes.XorLanes(ref dst, length - w, ref walk.Source(p, w, out nuint at), at, (int)back, (int)w);
        }
    }

    /// <summary>
    /// Where pattern bytes come from: <see cref="Pattern"/> holds <see cref="Valid"/> readable bytes of a pattern of
    /// period <see cref="Period"/> (one step held in registers when <see cref="InRegisters"/>); a read that would pass
    /// its end reads the same bytes from the seam, whose offset 0 is pattern offset <see cref="_seamStart"/>.
    /// </summary>
    private readonly ref struct PatternWalk
    {
        public readonly ref byte Pattern;
        public readonly nuint Period;
        public readonly nuint Valid;
        public readonly bool InRegisters;
        private readonly ref byte _seam;
        private readonly nuint _seamStart;

        public PatternWalk(ref byte pattern, nuint period, nuint valid, bool inRegisters, ref byte seam, nuint seamStart)
        {
            Pattern = ref pattern;
            Period = period;
            Valid = valid;
            InRegisters = inRegisters;
            _seam = ref seam;
            _seamStart = seamStart;
        }

        /// <summary>The base to read <paramref name="count"/> pattern bytes from offset <paramref name="p"/> at, and that offset there.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ref byte Source(nuint p, nuint count, out nuint at)
        {
            if (p + count <= Valid)
            {
                at = p;
                return ref Pattern;
            }
            at = p - _seamStart;
            return ref _seam;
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

        /// <summary>XORs only lanes <paramref name="from"/> to <paramref name="to"/> (exclusive) of the vector at <c>dst + i</c>; the others are written back unchanged.</summary>
        static abstract void XorLanes(ref byte dst, nuint i, ref byte src, nuint j, int from, int to);

        /// <summary>Copies the vector at <c>src + j</c> to <c>dst + i</c>.</summary>
        static abstract void Copy(ref byte src, nuint j, ref byte dst, nuint i);
    }

    private readonly struct Lanes512 : ILanes
    {
        public static int Width => Vector512<byte>.Count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void XorLanes(ref byte dst, nuint i, ref byte src, nuint j, int from, int to)
        {
            var lane = Vector512<byte>.Indices;
            var chosen = Vector512.GreaterThanOrEqual(lane, Vector512.Create((byte)from)) & Vector512.LessThan(lane, Vector512.Create((byte)to));
            var d = Vector512.LoadUnsafe(ref dst, i);
            Vector512.ConditionalSelect(chosen, d ^ Vector512.LoadUnsafe(ref src, j), d).StoreUnsafe(ref dst, i);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Copy(ref byte src, nuint j, ref byte dst, nuint i) => Vector512.LoadUnsafe(ref src, j).StoreUnsafe(ref dst, i);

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
        public static void XorLanes(ref byte dst, nuint i, ref byte src, nuint j, int from, int to)
        {
            var lane = Vector256<byte>.Indices;
            var chosen = Vector256.GreaterThanOrEqual(lane, Vector256.Create((byte)from)) & Vector256.LessThan(lane, Vector256.Create((byte)to));
            var d = Vector256.LoadUnsafe(ref dst, i);
            Vector256.ConditionalSelect(chosen, d ^ Vector256.LoadUnsafe(ref src, j), d).StoreUnsafe(ref dst, i);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Copy(ref byte src, nuint j, ref byte dst, nuint i) => Vector256.LoadUnsafe(ref src, j).StoreUnsafe(ref dst, i);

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
        public static void XorLanes(ref byte dst, nuint i, ref byte src, nuint j, int from, int to)
        {
            var lane = Vector128<byte>.Indices;
            var chosen = Vector128.GreaterThanOrEqual(lane, Vector128.Create((byte)from)) & Vector128.LessThan(lane, Vector128.Create((byte)to));
            var d = Vector128.LoadUnsafe(ref dst, i);
            Vector128.ConditionalSelect(chosen, d ^ Vector128.LoadUnsafe(ref src, j), d).StoreUnsafe(ref dst, i);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Copy(ref byte src, nuint j, ref byte dst, nuint i) => Vector128.LoadUnsafe(ref src, j).StoreUnsafe(ref dst, i);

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
