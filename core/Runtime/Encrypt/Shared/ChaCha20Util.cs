using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Orvel.Core.Encrypt.Shared;

/// <summary>
/// ChaCha20 (the RFC 8439 block function, 20 rounds) over whole files, block counter 0 at the first
/// byte, no tag. Encryption and decryption are the same transform and keep the data's length.
/// </summary>
public static class ChaCha20Util
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int BlockSize = 64;
    private const int WideBlocks = 8;
    private const int WideBytes = WideBlocks * BlockSize;
    private const int WidestBlocks = 16;
    private const int WidestBytes = WidestBlocks * BlockSize;

    /// <summary>The widest code path the transform may use; tests pin narrower ones to cover every path.</summary>
    internal enum SimdPath
    {
        /// <summary>Portable 32-bit arithmetic, one block at a time.</summary>
        Scalar,

        /// <summary>One block per step in four 128-bit rows, then scalar.</summary>
        Vector128,

        /// <summary>Eight blocks per step, one 256-bit register per state word, then the narrower paths.</summary>
        Vector256,

        /// <summary>Sixteen blocks per step, one 512-bit register per state word, then the narrower paths.</summary>
        Vector512,
    }

    /// <summary>Encrypts <paramref name="data"/> into a new array of the same length.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> or <paramref name="nonce"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not 32 bytes or <paramref name="nonce"/> not 12.</exception>
    public static byte[] ChaCha20Encrypt(byte[] data, byte[] key, byte[] nonce)
    {
        ValidateKeyAndNonce(key, nonce);
        return ChaCha20Transform(data, key, nonce);
    }

    /// <summary>Decrypts <paramref name="encryptedData"/> into a new array of the same length.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> or <paramref name="nonce"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not 32 bytes or <paramref name="nonce"/> not 12.</exception>
    public static byte[] ChaCha20Decrypt(byte[] encryptedData, byte[] key, byte[] nonce)
    {
        ValidateKeyAndNonce(key, nonce);
        return ChaCha20Transform(encryptedData, key, nonce);
    }

    /// <summary>Reads the whole file at <paramref name="filePath"/> and returns it decrypted.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> or <paramref name="nonce"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not 32 bytes or <paramref name="nonce"/> not 12.</exception>
    /// <exception cref="IOException">The file is missing or cannot be read.</exception>
    public static byte[] ChaCha20Decrypt(string filePath, byte[] key, byte[] nonce)
    {
        ValidateKeyAndNonce(key, nonce);
        byte[] data = File.ReadAllBytes(filePath);
        // The array just read is private to this call, so it becomes the output and no second copy is made.
        Transform(data, data, key, nonce, SimdPath.Vector512);
        return data;
    }

    private static byte[] ChaCha20Transform(byte[] data, byte[] key, byte[] nonce)
    {
        // Every byte of the output is written by the transform, so the array need not be zeroed first.
        byte[] output = GC.AllocateUninitializedArray<byte>(data.Length);
        Transform(data, output, key, nonce, SimdPath.Vector512);
        return output;
    }

    /// <summary>
    /// XORs <paramref name="input"/> with the keystream into <paramref name="output"/> (same length; the
    /// two may be the same memory). Does not validate key or nonce sizes beyond what indexing enforces.
    /// </summary>
    internal static void Transform(ReadOnlySpan<byte> input, Span<byte> output, ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce, SimdPath widest)
    {
        if (output.Length != input.Length)
        {
            throw new ArgumentException("Output length must equal input length", nameof(output));
        }

        Span<uint> state = stackalloc uint[16];
        InitState(state, key, nonce);

        int offset = 0;
        uint counter = 0;
        int length = input.Length;

        if (widest >= SimdPath.Vector512 && Vector512.IsHardwareAccelerated && Avx512F.IsSupported)
        {
            for (; length - offset >= WidestBytes; offset += WidestBytes, counter += WidestBlocks)
            {
                SixteenBlocksAvx512(state, counter, input.Slice(offset, WidestBytes), output.Slice(offset, WidestBytes));
            }
        }

        if (widest >= SimdPath.Vector256 && Avx2.IsSupported)
        {
            for (; length - offset >= WideBytes; offset += WideBytes, counter += WideBlocks)
            {
                EightBlocksAvx2(state, counter, input.Slice(offset, WideBytes), output.Slice(offset, WideBytes));
            }
        }

        if (widest >= SimdPath.Vector128 && Vector128.IsHardwareAccelerated)
        {
            for (; length - offset >= BlockSize; offset += BlockSize, counter++)
            {
                OneBlockVector128(state, counter, input.Slice(offset, BlockSize), output.Slice(offset, BlockSize));
            }

            if (offset < length)
            {
                Span<byte> keystream = stackalloc byte[BlockSize];
                keystream.Clear();
                OneBlockVector128(state, counter, keystream, keystream);
                XorTail(input[offset..], output[offset..], keystream);
            }

            return;
        }

        if (offset < length)
        {
            Span<uint> working = stackalloc uint[16];
            Span<byte> keystream = stackalloc byte[BlockSize];
            for (; offset < length; offset += BlockSize, counter++)
            {
                state[12] = counter;
                BlockScalar(state, working, keystream);
                XorTail(input[offset..], output[offset..], keystream);
            }
        }
    }

    /// <summary>Writes the 64-byte serialized block for <paramref name="counter"/> (the RFC's block function).</summary>
    internal static void Block(ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce, uint counter, Span<byte> keystream)
    {
        Span<uint> state = stackalloc uint[16];
        Span<uint> working = stackalloc uint[16];
        InitState(state, key, nonce);
        state[12] = counter;
        BlockScalar(state, working, keystream);
    }

    private static void InitState(Span<uint> state, ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce)
    {
        // "expand 32-byte k" as four little-endian words.
        state[0] = 0x61707865;
        state[1] = 0x3320646e;
        state[2] = 0x79622d32;
        state[3] = 0x6b206574;
        for (int i = 0; i < 8; i++)
        {
            state[4 + i] = BinaryPrimitives.ReadUInt32LittleEndian(key.Slice(4 * i, 4));
        }

        state[12] = 0;
        for (int i = 0; i < 3; i++)
        {
            state[13 + i] = BinaryPrimitives.ReadUInt32LittleEndian(nonce.Slice(4 * i, 4));
        }
    }

    private static void XorTail(ReadOnlySpan<byte> input, Span<byte> output, ReadOnlySpan<byte> keystream)
    {
        int count = Math.Min(BlockSize, input.Length);
        for (int i = 0; i < count; i++)
        {
            output[i] = (byte)(input[i] ^ keystream[i]);
        }
    }

    private static void BlockScalar(ReadOnlySpan<uint> state, Span<uint> working, Span<byte> keystream)
    {
        state.CopyTo(working);
        for (int round = 0; round < 10; round++)
        {
            ChaCha20Quarter(working, 0, 4, 8, 12);
            ChaCha20Quarter(working, 1, 5, 9, 13);
            ChaCha20Quarter(working, 2, 6, 10, 14);
            ChaCha20Quarter(working, 3, 7, 11, 15);
            ChaCha20Quarter(working, 0, 5, 10, 15);
            ChaCha20Quarter(working, 1, 6, 11, 12);
            ChaCha20Quarter(working, 2, 7, 8, 13);
            ChaCha20Quarter(working, 3, 4, 9, 14);
        }

        for (int i = 0; i < 16; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(keystream.Slice(4 * i, 4), unchecked(working[i] + state[i]));
        }
    }

    private static void ChaCha20Quarter(Span<uint> state, int a, int b, int c, int d)
    {
        unchecked
        {
            state[a] += state[b]; state[d] = RotateLeft(state[d] ^ state[a], 16);
            state[c] += state[d]; state[b] = RotateLeft(state[b] ^ state[c], 12);
            state[a] += state[b]; state[d] = RotateLeft(state[d] ^ state[a], 8);
            state[c] += state[d]; state[b] = RotateLeft(state[b] ^ state[c], 7);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint RotateLeft(uint value, int bits) => (value << (bits & 31)) | (value >> (-bits & 31));

    // One block in four rows (a, b, c, d); the diagonal round rotates rows b, c, d so that it becomes
    // a column round, then rotates them back.
    private static void OneBlockVector128(ReadOnlySpan<uint> state, uint counter, ReadOnlySpan<byte> input, Span<byte> output)
    {
        ref uint s = ref MemoryMarshal.GetReference(state);
        var a0 = Vector128.LoadUnsafe(ref s, 0);
        var b0 = Vector128.LoadUnsafe(ref s, 4);
        var c0 = Vector128.LoadUnsafe(ref s, 8);
        Vector128<uint> d0 = Vector128.LoadUnsafe(ref s, 12).WithElement(0, counter);
        Vector128<uint> a = a0, b = b0, c = c0, d = d0;

        for (int round = 0; round < 10; round++)
        {
            QuarterRows(ref a, ref b, ref c, ref d);
            b = Vector128.Shuffle(b, Vector128.Create(1u, 2, 3, 0));
            c = Vector128.Shuffle(c, Vector128.Create(2u, 3, 0, 1));
            d = Vector128.Shuffle(d, Vector128.Create(3u, 0, 1, 2));
            QuarterRows(ref a, ref b, ref c, ref d);
            b = Vector128.Shuffle(b, Vector128.Create(3u, 0, 1, 2));
            c = Vector128.Shuffle(c, Vector128.Create(2u, 3, 0, 1));
            d = Vector128.Shuffle(d, Vector128.Create(1u, 2, 3, 0));
        }

        ref byte src = ref MemoryMarshal.GetReference(input);
        ref byte dst = ref MemoryMarshal.GetReference(output);
        (Vector128.LoadUnsafe(ref src, 0) ^ (a + a0).AsByte()).StoreUnsafe(ref dst, 0);
        (Vector128.LoadUnsafe(ref src, 16) ^ (b + b0).AsByte()).StoreUnsafe(ref dst, 16);
        (Vector128.LoadUnsafe(ref src, 32) ^ (c + c0).AsByte()).StoreUnsafe(ref dst, 32);
        (Vector128.LoadUnsafe(ref src, 48) ^ (d + d0).AsByte()).StoreUnsafe(ref dst, 48);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void QuarterRows(ref Vector128<uint> a, ref Vector128<uint> b, ref Vector128<uint> c, ref Vector128<uint> d)
    {
        a += b; d ^= a; d = Vector128.Shuffle(d.AsByte(), Vector128.Create((byte)2, 3, 0, 1, 6, 7, 4, 5, 10, 11, 8, 9, 14, 15, 12, 13)).AsUInt32();
        c += d; b ^= c; b = (b << 12) | (b >>> 20);
        a += b; d ^= a; d = Vector128.Shuffle(d.AsByte(), Vector128.Create((byte)3, 0, 1, 2, 7, 4, 5, 6, 11, 8, 9, 10, 15, 12, 13, 14)).AsUInt32();
        c += d; b ^= c; b = (b << 7) | (b >>> 25);
    }

    // Eight blocks at once: register i holds word i of eight consecutive blocks (lane j = counter + j).
    // After the rounds an 8x8 transpose per half turns the lanes back into serialized blocks.
    private static void EightBlocksAvx2(ReadOnlySpan<uint> state, uint counter, ReadOnlySpan<byte> input, Span<byte> output)
    {
        Vector256<uint> x0 = Vector256.Create(state[0]), x1 = Vector256.Create(state[1]);
        Vector256<uint> x2 = Vector256.Create(state[2]), x3 = Vector256.Create(state[3]);
        Vector256<uint> x4 = Vector256.Create(state[4]), x5 = Vector256.Create(state[5]);
        Vector256<uint> x6 = Vector256.Create(state[6]), x7 = Vector256.Create(state[7]);
        Vector256<uint> x8 = Vector256.Create(state[8]), x9 = Vector256.Create(state[9]);
        Vector256<uint> x10 = Vector256.Create(state[10]), x11 = Vector256.Create(state[11]);
        Vector256<uint> x12 = Vector256.Create(counter) + Vector256.Create(0u, 1, 2, 3, 4, 5, 6, 7);
        Vector256<uint> x13 = Vector256.Create(state[13]), x14 = Vector256.Create(state[14]);
        var x15 = Vector256.Create(state[15]);
        var rot16 = Vector256.Create((byte)2, 3, 0, 1, 6, 7, 4, 5, 10, 11, 8, 9, 14, 15, 12, 13, 2, 3, 0, 1, 6, 7, 4, 5, 10, 11, 8, 9, 14, 15, 12, 13);
        var rot8 = Vector256.Create((byte)3, 0, 1, 2, 7, 4, 5, 6, 11, 8, 9, 10, 15, 12, 13, 14, 3, 0, 1, 2, 7, 4, 5, 6, 11, 8, 9, 10, 15, 12, 13, 14);

        for (int round = 0; round < 10; round++)
        {
            Quarter8(ref x0, ref x4, ref x8, ref x12, rot16, rot8);
            Quarter8(ref x1, ref x5, ref x9, ref x13, rot16, rot8);
            Quarter8(ref x2, ref x6, ref x10, ref x14, rot16, rot8);
            Quarter8(ref x3, ref x7, ref x11, ref x15, rot16, rot8);
            Quarter8(ref x0, ref x5, ref x10, ref x15, rot16, rot8);
            Quarter8(ref x1, ref x6, ref x11, ref x12, rot16, rot8);
            Quarter8(ref x2, ref x7, ref x8, ref x13, rot16, rot8);
            Quarter8(ref x3, ref x4, ref x9, ref x14, rot16, rot8);
        }

        x0 += Vector256.Create(state[0]); x1 += Vector256.Create(state[1]);
        x2 += Vector256.Create(state[2]); x3 += Vector256.Create(state[3]);
        x4 += Vector256.Create(state[4]); x5 += Vector256.Create(state[5]);
        x6 += Vector256.Create(state[6]); x7 += Vector256.Create(state[7]);
        x8 += Vector256.Create(state[8]); x9 += Vector256.Create(state[9]);
        x10 += Vector256.Create(state[10]); x11 += Vector256.Create(state[11]);
        // Rebuilt rather than kept live through the rounds, which would cost a register.
        x12 += Vector256.Create(counter) + Vector256.Create(0u, 1, 2, 3, 4, 5, 6, 7); x13 += Vector256.Create(state[13]);
        x14 += Vector256.Create(state[14]); x15 += Vector256.Create(state[15]);

        ref byte src = ref MemoryMarshal.GetReference(input);
        ref byte dst = ref MemoryMarshal.GetReference(output);
        // Words 0-7 land in the first 32 bytes of each block, words 8-15 in the second.
        TransposeXor(x0, x1, x2, x3, x4, x5, x6, x7, ref src, ref dst, 0);
        TransposeXor(x8, x9, x10, x11, x12, x13, x14, x15, ref src, ref dst, 32);
    }

    // The 16- and 8-bit rotates move whole bytes, so one byte shuffle does each. The 12- and 7-bit ones take
    // one instruction where the 256-bit forms of the 512-bit rotate exist, otherwise two shifts and an OR.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Quarter8(ref Vector256<uint> a, ref Vector256<uint> b, ref Vector256<uint> c, ref Vector256<uint> d, Vector256<byte> rot16, Vector256<byte> rot8)
    {
        a += b; d ^= a; d = Avx2.Shuffle(d.AsByte(), rot16).AsUInt32();
        c += d; b ^= c; b = Rotate(b, 12);
        a += b; d ^= a; d = Avx2.Shuffle(d.AsByte(), rot8).AsUInt32();
        c += d; b ^= c; b = Rotate(b, 7);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Rotate(Vector256<uint> value, [ConstantExpected] byte bits) =>
        Avx512F.VL.IsSupported ? Avx512F.VL.RotateLeft(value, bits) : (value << bits) | (value >>> (32 - bits));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void TransposeXor(
        Vector256<uint> w0, Vector256<uint> w1, Vector256<uint> w2, Vector256<uint> w3,
        Vector256<uint> w4, Vector256<uint> w5, Vector256<uint> w6, Vector256<uint> w7,
        ref byte src, ref byte dst, nuint half)
    {
        // Within each 128-bit lane: interleave words, then pairs, giving four words of one block.
        Vector256<uint> t0 = Avx2.UnpackLow(w0, w1), t1 = Avx2.UnpackHigh(w0, w1);
        Vector256<uint> t2 = Avx2.UnpackLow(w2, w3), t3 = Avx2.UnpackHigh(w2, w3);
        Vector256<uint> t4 = Avx2.UnpackLow(w4, w5), t5 = Avx2.UnpackHigh(w4, w5);
        Vector256<uint> t6 = Avx2.UnpackLow(w6, w7), t7 = Avx2.UnpackHigh(w6, w7);

        // uN: words 0-3 of block N (low lane) and block N + 4 (high lane); vN: words 4-7 of the same.
        Vector256<uint> u0 = Avx2.UnpackLow(t0.AsUInt64(), t2.AsUInt64()).AsUInt32();
        Vector256<uint> u1 = Avx2.UnpackHigh(t0.AsUInt64(), t2.AsUInt64()).AsUInt32();
        Vector256<uint> u2 = Avx2.UnpackLow(t1.AsUInt64(), t3.AsUInt64()).AsUInt32();
        Vector256<uint> u3 = Avx2.UnpackHigh(t1.AsUInt64(), t3.AsUInt64()).AsUInt32();
        Vector256<uint> v0 = Avx2.UnpackLow(t4.AsUInt64(), t6.AsUInt64()).AsUInt32();
        Vector256<uint> v1 = Avx2.UnpackHigh(t4.AsUInt64(), t6.AsUInt64()).AsUInt32();
        Vector256<uint> v2 = Avx2.UnpackLow(t5.AsUInt64(), t7.AsUInt64()).AsUInt32();
        Vector256<uint> v3 = Avx2.UnpackHigh(t5.AsUInt64(), t7.AsUInt64()).AsUInt32();

        XorStore(Avx2.Permute2x128(u0, v0, 0x20), ref src, ref dst, half + 0 * BlockSize);
        XorStore(Avx2.Permute2x128(u1, v1, 0x20), ref src, ref dst, half + 1 * BlockSize);
        XorStore(Avx2.Permute2x128(u2, v2, 0x20), ref src, ref dst, half + 2 * BlockSize);
        XorStore(Avx2.Permute2x128(u3, v3, 0x20), ref src, ref dst, half + 3 * BlockSize);
        XorStore(Avx2.Permute2x128(u0, v0, 0x31), ref src, ref dst, half + 4 * BlockSize);
        XorStore(Avx2.Permute2x128(u1, v1, 0x31), ref src, ref dst, half + 5 * BlockSize);
        XorStore(Avx2.Permute2x128(u2, v2, 0x31), ref src, ref dst, half + 6 * BlockSize);
        XorStore(Avx2.Permute2x128(u3, v3, 0x31), ref src, ref dst, half + 7 * BlockSize);
    }

    // Sixteen blocks at once: register i holds word i of sixteen consecutive blocks (lane j = counter + j).
    // Every rotate is one instruction. After the rounds a 16x16 transpose turns the lanes back into blocks.
    private static void SixteenBlocksAvx512(ReadOnlySpan<uint> state, uint counter, ReadOnlySpan<byte> input, Span<byte> output)
    {
        var lanes = Vector512.Create(0u, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);
        Vector512<uint> x0 = Vector512.Create(state[0]), x1 = Vector512.Create(state[1]);
        Vector512<uint> x2 = Vector512.Create(state[2]), x3 = Vector512.Create(state[3]);
        Vector512<uint> x4 = Vector512.Create(state[4]), x5 = Vector512.Create(state[5]);
        Vector512<uint> x6 = Vector512.Create(state[6]), x7 = Vector512.Create(state[7]);
        Vector512<uint> x8 = Vector512.Create(state[8]), x9 = Vector512.Create(state[9]);
        Vector512<uint> x10 = Vector512.Create(state[10]), x11 = Vector512.Create(state[11]);
        Vector512<uint> x12 = Vector512.Create(counter) + lanes, x13 = Vector512.Create(state[13]);
        Vector512<uint> x14 = Vector512.Create(state[14]), x15 = Vector512.Create(state[15]);

        for (int round = 0; round < 10; round++)
        {
            Quarter16(ref x0, ref x4, ref x8, ref x12);
            Quarter16(ref x1, ref x5, ref x9, ref x13);
            Quarter16(ref x2, ref x6, ref x10, ref x14);
            Quarter16(ref x3, ref x7, ref x11, ref x15);
            Quarter16(ref x0, ref x5, ref x10, ref x15);
            Quarter16(ref x1, ref x6, ref x11, ref x12);
            Quarter16(ref x2, ref x7, ref x8, ref x13);
            Quarter16(ref x3, ref x4, ref x9, ref x14);
        }

        x0 += Vector512.Create(state[0]); x1 += Vector512.Create(state[1]);
        x2 += Vector512.Create(state[2]); x3 += Vector512.Create(state[3]);
        x4 += Vector512.Create(state[4]); x5 += Vector512.Create(state[5]);
        x6 += Vector512.Create(state[6]); x7 += Vector512.Create(state[7]);
        x8 += Vector512.Create(state[8]); x9 += Vector512.Create(state[9]);
        x10 += Vector512.Create(state[10]); x11 += Vector512.Create(state[11]);
        x12 += Vector512.Create(counter) + lanes; x13 += Vector512.Create(state[13]);
        x14 += Vector512.Create(state[14]); x15 += Vector512.Create(state[15]);

        // Within each 128-bit lane k (blocks 4k to 4k + 3): interleave words, then pairs. Afterwards aR, bR,
        // cR and dR hold words 0-3, 4-7, 8-11 and 12-15 of block 4k + R in their lane k.
        Vector512<uint> t0 = Avx512F.UnpackLow(x0, x1), t1 = Avx512F.UnpackHigh(x0, x1);
        Vector512<uint> t2 = Avx512F.UnpackLow(x2, x3), t3 = Avx512F.UnpackHigh(x2, x3);
        Vector512<uint> t4 = Avx512F.UnpackLow(x4, x5), t5 = Avx512F.UnpackHigh(x4, x5);
        Vector512<uint> t6 = Avx512F.UnpackLow(x6, x7), t7 = Avx512F.UnpackHigh(x6, x7);
        Vector512<uint> t8 = Avx512F.UnpackLow(x8, x9), t9 = Avx512F.UnpackHigh(x8, x9);
        Vector512<uint> t10 = Avx512F.UnpackLow(x10, x11), t11 = Avx512F.UnpackHigh(x10, x11);
        Vector512<uint> t12 = Avx512F.UnpackLow(x12, x13), t13 = Avx512F.UnpackHigh(x12, x13);
        Vector512<uint> t14 = Avx512F.UnpackLow(x14, x15), t15 = Avx512F.UnpackHigh(x14, x15);

        ref byte src = ref MemoryMarshal.GetReference(input);
        ref byte dst = ref MemoryMarshal.GetReference(output);
        TransposeXor16(Pairs(t0, t2, low: true), Pairs(t4, t6, low: true), Pairs(t8, t10, low: true), Pairs(t12, t14, low: true), ref src, ref dst, 0);
        TransposeXor16(Pairs(t0, t2, low: false), Pairs(t4, t6, low: false), Pairs(t8, t10, low: false), Pairs(t12, t14, low: false), ref src, ref dst, 1);
        TransposeXor16(Pairs(t1, t3, low: true), Pairs(t5, t7, low: true), Pairs(t9, t11, low: true), Pairs(t13, t15, low: true), ref src, ref dst, 2);
        TransposeXor16(Pairs(t1, t3, low: false), Pairs(t5, t7, low: false), Pairs(t9, t11, low: false), Pairs(t13, t15, low: false), ref src, ref dst, 3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Quarter16(ref Vector512<uint> a, ref Vector512<uint> b, ref Vector512<uint> c, ref Vector512<uint> d)
    {
        a += b; d = Avx512F.RotateLeft(d ^ a, 16);
        c += d; b = Avx512F.RotateLeft(b ^ c, 12);
        a += b; d = Avx512F.RotateLeft(d ^ a, 8);
        c += d; b = Avx512F.RotateLeft(b ^ c, 7);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<uint> Pairs(Vector512<uint> left, Vector512<uint> right, bool low) =>
        low
            ? Avx512F.UnpackLow(left.AsUInt64(), right.AsUInt64()).AsUInt32()
            : Avx512F.UnpackHigh(left.AsUInt64(), right.AsUInt64()).AsUInt32();

    // a, b, c, d: words 0-3, 4-7, 8-11 and 12-15 of block 4k + row in 128-bit lane k. A 4x4 transpose of the
    // lanes gives the four whole blocks row, 4 + row, 8 + row and 12 + row.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void TransposeXor16(Vector512<uint> a, Vector512<uint> b, Vector512<uint> c, Vector512<uint> d, ref byte src, ref byte dst, nuint row)
    {
        Vector512<uint> ab01 = Avx512F.Shuffle4x128(a, b, 0x44), ab23 = Avx512F.Shuffle4x128(a, b, 0xEE);
        Vector512<uint> cd01 = Avx512F.Shuffle4x128(c, d, 0x44), cd23 = Avx512F.Shuffle4x128(c, d, 0xEE);
        XorStore(Avx512F.Shuffle4x128(ab01, cd01, 0x88), ref src, ref dst, (row + 0) * BlockSize);
        XorStore(Avx512F.Shuffle4x128(ab01, cd01, 0xDD), ref src, ref dst, (row + 4) * BlockSize);
        XorStore(Avx512F.Shuffle4x128(ab23, cd23, 0x88), ref src, ref dst, (row + 8) * BlockSize);
        XorStore(Avx512F.Shuffle4x128(ab23, cd23, 0xDD), ref src, ref dst, (row + 12) * BlockSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void XorStore(Vector512<uint> keystream, ref byte src, ref byte dst, nuint offset)
    {
        (Vector512.LoadUnsafe(ref src, offset) ^ keystream.AsByte()).StoreUnsafe(ref dst, offset);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void XorStore(Vector256<uint> keystream, ref byte src, ref byte dst, nuint offset)
    {
        (Vector256.LoadUnsafe(ref src, offset) ^ keystream.AsByte()).StoreUnsafe(ref dst, offset);
    }

    private static void ValidateKeyAndNonce(byte[] key, byte[] nonce)
    {
        if (key is null)
        {
            throw new ArgumentNullException(nameof(key), "ChaCha20 key cannot be null");
        }

        if (nonce is null)
        {
            throw new ArgumentNullException(nameof(nonce), "ChaCha20 nonce cannot be null");
        }

        if (key.Length != KeySize)
        {
            throw new ArgumentException($"ChaCha20 requires a 32-byte key, got {key.Length} bytes", nameof(key));
        }

        if (nonce.Length != NonceSize)
        {
            throw new ArgumentException($"ChaCha20 requires a 12-byte nonce, got {nonce.Length} bytes", nameof(nonce));
        }
    }
}
