using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Tests.Encrypt;

/// <summary>
/// The vector paths of the XOR and ChaCha20 transforms checked against reference results. The tests run them in
/// this process, and again in child processes started with instruction sets switched off (<see cref="Program"/>),
/// because the runtime reads those switches only at start.
/// </summary>
internal static class CipherPathChecks
{
    /// <summary>Longest input checked; every length from 0 to this is transformed.</summary>
    public const int MaxLength = 4200;

    /// <summary>What this process's runtime accelerates, as the child processes report it.</summary>
    public static string InstructionSets =>
        $"Vector512={Vector512.IsHardwareAccelerated} Avx512F={Avx512F.IsSupported} Avx512VL={Avx512F.VL.IsSupported} "
        + $"Avx2={Avx2.IsSupported} Vector128={Vector128.IsHardwareAccelerated}";

    /// <summary>Every check; null when all pass, otherwise the first failure.</summary>
    public static string? All()
    {
        foreach (var path in Enum.GetValues<ChaCha20Util.SimdPath>())
        {
            if (ChaCha20(path) is string failure)
            {
                return failure;
            }
        }
        return Xor() ?? XorEveryLength() ?? XorRepeatedKey();
    }

    /// <summary>ChaCha20 pinned to <paramref name="widest"/> against the reference engine for every length up to <see cref="MaxLength"/>.</summary>
    public static string? ChaCha20(ChaCha20Util.SimdPath widest)
    {
        var random = new Random(8439 + (int)widest);
        byte[] key = new byte[32];
        byte[] nonce = new byte[12];
        byte[] data = new byte[MaxLength];
        byte[] ours = new byte[MaxLength];
        for (int length = 0; length <= MaxLength; length++)
        {
            random.NextBytes(key);
            random.NextBytes(nonce);
            random.NextBytes(data.AsSpan(0, length));
            ChaCha20Util.Transform(data.AsSpan(0, length), ours.AsSpan(0, length), key, nonce, widest);
            byte[] reference = ReferenceChaCha20(data.AsSpan(0, length).ToArray(), key, nonce);
            if (!reference.AsSpan().SequenceEqual(ours.AsSpan(0, length)))
            {
                return $"ChaCha20 path {widest}, length {length}: keystream differs from the reference engine";
            }
        }
        return null;
    }

    /// <summary>XOR against a byte-by-byte reference for key and data lengths around every vector width, from several positions.</summary>
    public static string? Xor()
    {
        var random = new Random(5);
        // Key lengths around the vector widths, the unrolled steps and the run threshold.
        int[] keyLengths = [1, 2, 3, 7, 16, 31, 32, 33, 64, 100, 127, 128, 129, 200, 255, 256, 257, 1000, 5000];
        int[] dataLengths = [0, 1, 15, 16, 17, 31, 32, 33, 63, 64, 65, 127, 128, 129, 255, 256, 257, 511, 512, 513, 1000, 4097];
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
                    // Whole arrays, and slices that start off the vector alignment of the array.
                    foreach (int skip in (int[])[0, 3, 37])
                    {
                        if (skip > dataLength)
                        {
                            continue;
                        }
                        byte[] actual = data.ToArray();
                        XorUtil.XorInPlace(actual.AsSpan(skip), key, position + skip);
                        byte[] expected = ReferenceXor(data, key, position);
                        if (!expected.AsSpan(skip).SequenceEqual(actual.AsSpan(skip)) || !data.AsSpan(0, skip).SequenceEqual(actual.AsSpan(0, skip)))
                        {
                            return $"XOR key {keyLength}, data {dataLength}, position {position}, from byte {skip}: wrong bytes";
                        }
                    }
                }

                byte[] whole = data.ToArray();
                XorUtil.XorInPlace(whole, key);
                if (!ReferenceXor(data, key, 0).AsSpan().SequenceEqual(whole))
                {
                    return $"XOR key {keyLength}, data {dataLength}, whole array: wrong bytes";
                }
            }
        }
        return null;
    }

    /// <summary>Longest key length of which every length is checked.</summary>
    public const int MaxEveryKeyLength = 300;

    /// <summary>
    /// XOR of every length up to <see cref="MaxLength"/>, each from a start at another vector alignment and key phase,
    /// against a byte-by-byte reference; the bytes on either side of the slice must stay as they were. The keys run
    /// through every length up to <see cref="MaxEveryKeyLength"/> and a few longer ones, so every key length meets
    /// data lengths of every size and remainder.
    /// </summary>
    public static string? XorEveryLength()
    {
        var random = new Random(11);
        byte[][] keys = [.. Enumerable.Range(1, MaxEveryKeyLength).Concat([1000, 4096, 5000]).Select(n => RandomBytes(random, n))];
        const int Guard = 64;
        byte[] original = RandomBytes(random, Guard + MaxLength + Guard);
        byte[] actual = new byte[original.Length];
        for (int length = 0; length <= MaxLength; length++)
        {
            for (int k = 0; k < 3; k++)
            {
                byte[] key = keys[(length * 3 + k) % keys.Length];
                int skip = (length * 7 + k * 23) % Guard;
                long position = k == 2 ? 4_294_967_296L * 3 + length : random.Next(0, 100_000);
                original.CopyTo(actual, 0);
                XorUtil.XorInPlace(actual.AsSpan(skip, length), key, position);
                if (CompareSlice(original, actual, key, skip, length, position) is string failure)
                {
                    return failure;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Every key length up to <see cref="MaxEveryKeyLength"/> and a few longer, each used for several calls in a row as
    /// a stream or a bundle would: long data from two alignments and key phases, short data, and again after one key
    /// byte changed in the same array, which must change the output.
    /// </summary>
    public static string? XorRepeatedKey()
    {
        var random = new Random(17);
        const int Guard = 64;
        // Long enough that keys of every shape are laid out whole many times over, up to a bound.
        const int MaxData = 40_000;
        byte[] original = RandomBytes(random, Guard + MaxData + Guard);
        byte[] actual = new byte[original.Length];
        foreach (int keyLength in Enumerable.Range(1, MaxEveryKeyLength).Concat([500, 1000, 4096, 5000]))
        {
            byte[] key = RandomBytes(random, keyLength);
            int longLength = Math.Min(128 * keyLength + 300, MaxData) - random.Next(0, 64);
            (int Skip, int Length, long Position)[] calls =
            [
                (random.Next(0, Guard), longLength, random.Next(0, 100_000)),
                (random.Next(0, Guard), longLength - 1, random.Next(0, 100_000)),
                (random.Next(0, Guard), random.Next(64, 600), random.Next(0, 100_000)),
                (random.Next(0, Guard), longLength, 4_294_967_296L + random.Next(0, 100_000)),
            ];
            for (int c = 0; c <= calls.Length; c++)
            {
                // The last call repeats the first with one key byte changed in place.
                var (skip, length, position) = calls[c % calls.Length];
                if (c == calls.Length)
                {
                    key[random.Next(0, keyLength)] ^= 0x5A;
                }
                original.CopyTo(actual, 0);
                XorUtil.XorInPlace(actual.AsSpan(skip, length), key, position);
                if (CompareSlice(original, actual, key, skip, length, position) is string failure)
                {
                    return $"{failure} (call {c + 1} with this key)";
                }
            }
        }
        return null;
    }

    // Null when actual is original with only the slice XORed by the key from the given position.
    private static string? CompareSlice(byte[] original, byte[] actual, byte[] key, int skip, int length, long position)
    {
        for (int i = 0; i < actual.Length; i++)
        {
            byte expected = i >= skip && i < skip + length ? (byte)(original[i] ^ key[(position + i - skip) % key.Length]) : original[i];
            if (actual[i] != expected)
            {
                string where = i < skip ? "before the slice" : i >= skip + length ? "after the slice" : "in the slice";
                return $"XOR key {key.Length}, data {length} from byte {skip}, position {position}: wrong byte {where} at {i}";
            }
        }
        return null;
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        byte[] bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>The reference engine's ChaCha20 (RFC 8439, counter 0 first).</summary>
    public static byte[] ReferenceChaCha20(byte[] data, byte[] key, byte[] nonce)
    {
        var engine = new ChaCha7539Engine();
        engine.Init(true, new ParametersWithIV(new KeyParameter(key), nonce));
        byte[] output = new byte[data.Length];
        engine.ProcessBytes(data, 0, data.Length, output, 0);
        return output;
    }

    private static byte[] ReferenceXor(byte[] data, byte[] key, long position)
    {
        byte[] result = data.ToArray();
        for (int i = 0; i < result.Length; i++)
        {
            result[i] ^= key[(position + i) % key.Length];
        }
        return result;
    }
}
