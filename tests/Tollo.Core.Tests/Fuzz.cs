namespace Tollo.Core.Tests;

/// <summary>
/// Random and mutated inputs for robustness tests. The suite runs a fixed seed; set TOLLO_FUZZ_ITERATIONS
/// (and optionally TOLLO_FUZZ_SEED) to run longer by hand.
/// </summary>
internal static class Fuzz
{
    public static int Iterations => int.TryParse(Environment.GetEnvironmentVariable("TOLLO_FUZZ_ITERATIONS"), out int n) && n > 0 ? n : 3000;

    public static int Seed => int.TryParse(Environment.GetEnvironmentVariable("TOLLO_FUZZ_SEED"), out int s) ? s : 20240611;

    /// <summary>Random bytes, or a mutation of one of the valid samples.</summary>
    public static byte[] Next(Random random, IReadOnlyList<byte[]> samples)
    {
        switch (random.Next(4))
        {
            case 0:
                {
                    byte[] bytes = new byte[random.Next(0, 40)];
                    random.NextBytes(bytes);
                    return bytes;
                }

            case 1:
                {
                    byte[] sample = samples[random.Next(samples.Count)];
                    return sample[..random.Next(0, sample.Length + 1)];
                }

            default:
                {
                    byte[] bytes = (byte[])samples[random.Next(samples.Count)].Clone();
                    int edits = random.Next(1, 4);
                    for (int i = 0; i < edits && bytes.Length > 0; i++)
                    {
                        int at = random.Next(bytes.Length);
                        bytes[at] = random.Next(3) switch
                        {
                            0 => (byte)random.Next(256),
                            1 => (byte)(random.Next(2) == 0 ? 0xFF : 0x80),
                            _ => (byte)(bytes[at] ^ (1 << random.Next(8))),
                        };
                    }

                    return bytes;
                }
        }
    }

    /// <summary>
    /// Runs <paramref name="read"/> and fails on any error kind outside the library's own, or on an allocation that
    /// grows with something other than the input's size. The kinds: out-of-range for data that ends early or a count
    /// it cannot hold, the dictionary's duplicate-key error (a plain invalid-argument error), and TolloException.
    /// </summary>
    public static void Check(byte[] input, Action<byte[]> read, string form)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            read(input);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or TolloException || e.GetType() == typeof(ArgumentException))
        {
        }
        catch (Exception e)
        {
            Assert.Fail($"{form}: {e.GetType().Name} on {Hex.Of(input)}: {e.Message}");
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long limit = 16 * 1024 + 64L * input.Length;
        Assert.True(allocated <= limit, $"{form}: allocated {allocated} bytes for {input.Length} input bytes: {Hex.Of(input)}");
    }
}
