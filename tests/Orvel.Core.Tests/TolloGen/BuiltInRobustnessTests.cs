/*
 * Feeds damaged and random bytes to the read forms of the built-in types and holds each call to
 * two limits: which exceptions may escape, and how much memory a read may take for the size of its
 * input. A few valid buffers are serialized once; each round then derives one input through Mutate
 * and passes it to all the forms, so a buffer written as one type is also read as the others. One
 * seeded generator drives the choices, which lets a failing run be repeated with the same seed.
 */
using Tollo.Core;

namespace Orvel.Core.Tests.TolloGen;

/// <summary>
/// Random and mutated inputs to the entry points of the built-in types. The suite runs a fixed seed; set
/// TOLLO_FUZZ_ITERATIONS (and optionally TOLLO_FUZZ_SEED) to run longer by hand.
/// </summary>
public class BuiltInRobustnessTests
{
    [Fact]
    public void Built_in_types_fail_only_with_documented_errors()
    {
        BuiltIns.Init();
        byte[][] samples =
        [
            TolloSerializer.Serialize("h\u00E9llo"),
            TolloSerializer.Serialize(new byte[] { 1, 2, 3 }),
            TolloSerializer.Serialize(new List<string?> { "ab", null, string.Empty, "xyz" }),
            TolloSerializer.Serialize(new object?[] { null, "text", new byte[] { 9 }, null }),
            TolloSerializer.Serialize(new object?[] { new List<string?> { "q" } }),
        ];
        (string Name, Action<byte[]> Read)[] forms =
        [
            ("string", d => TolloDeserializer.Deserialize<string?>(d)),
            ("byte[]", d => TolloDeserializer.Deserialize<byte[]?>(d)),
            ("List<string>", d => TolloDeserializer.Deserialize<List<string?>?>(d)),
            ("ref List<string>", d => { List<string?>? l = ["a", "b", "c"]; TolloDeserializer.DeserializeRef(ref l, d); }),
            ("object[]", d => TolloDeserializer.Deserialize<object?[]?>(d)),
            ("ref object[]", d => { object?[]? a = [null, "x"]; TolloDeserializer.DeserializeRef(ref a, d); }),
            ("boxed by id", d => TolloDeserializer.Deserialize(d, null)),
            ("boxed List<string>", d => TolloDeserializer.Deserialize(d, typeof(List<string>))),
        ];

        // Missing, unparsable, zero or negative text falls back to 3000 rounds; the seed below
        // takes any valid int, negative ones included.
        int iterations = int.TryParse(Environment.GetEnvironmentVariable("TOLLO_FUZZ_ITERATIONS"), out int n) && n > 0 ? n : 3000;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("TOLLO_FUZZ_SEED"), out int s) ? s : 20240611;
        Random random = new(seed);
        for (int i = 0; i < iterations; i++)
        {
            byte[] input = Mutate(random, samples);
            foreach ((string name, Action<byte[]> read) in forms)
            {
                // The counter belongs to this thread, so tests running in parallel do not disturb
                // it. It is read again for each form, and an exception thrown by the read counts
                // towards that form's total.
                long before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    read(input);
                }
                catch (Exception e) when (e is ArgumentException or TolloException or InvalidCastException)
                {
                }
                catch (Exception e)
                {
                    // The hex dump lets the input be rebuilt with BuiltIns.Bytes and replayed
                    // alone.
                    Assert.Fail($"{name}: {e.GetType().Name} on {BuiltIns.Hex(input)}: {e.Message}");
                }

                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // A 10-byte input may cost 16,384 + 640 = 17,024 bytes. A read that trusts a huge
                // length in a tiny input breaks this limit even if it then fails with an accepted
                // exception.
                Assert.True(allocated <= 16 * 1024 + 64L * input.Length, $"{name}: allocated {allocated} bytes for {BuiltIns.Hex(input)}");
            }
        }
    }

    /// <summary>
    /// One input in four is pure noise, one in four a prefix of a sample, and half are samples with
    /// a few bytes changed.
    /// </summary>
    private static byte[] Mutate(Random random, byte[][] samples)
    {
        byte[] sample = samples[random.Next(samples.Length)];
        switch (random.Next(4))
        {
            case 0:
                {
                    byte[] bytes = new byte[random.Next(0, 48)];
                    random.NextBytes(bytes);
                    return bytes;
                }

            case 1:
                // The upper bound is exclusive, so the + 1 lets the whole sample through
                // unchanged; 0 gives an empty input.
                return sample[..random.Next(0, sample.Length + 1)];
            default:
                {
                    // The samples are shared by all rounds, so edits must go to a copy or damage
                    // would pile up.
                    byte[] bytes = (byte[])sample.Clone();
                    // Makes one to three edits, which may hit the same byte. The length test keeps
                    // an empty array from being indexed.
                    for (int e = random.Next(1, 4); e > 0 && bytes.Length > 0; e--)
                    {
                        int at = random.Next(bytes.Length);
                        bytes[at] = random.Next(3) switch
                        {
                            0 => (byte)random.Next(256),
                            1 => random.Next(2) == 0 ? (byte)0xFF : (byte)0x04,
                            _ => (byte)(bytes[at] ^ (1 << random.Next(8))),
                        };
                    }

                    return bytes;
                }
        }
    }
}
