/*
 * Feeds generated byte arrays to a table of read operations and checks how each one ends. The test
 * first writes valid samples with Writer, then asks Fuzz for an input based on them in each
 * iteration and runs every entry of Forms on it. Fuzz supplies the seed, the iteration count and
 * the verdict on each outcome.
 */
namespace Tollo.Core.Tests;

/// <summary>Random and mutated inputs fed straight to the reader's forms.</summary>
public class RobustnessTests
{
    /// <summary>
    /// Reader is passed by ref so that a form moves the caller's cursor, which Action&lt;Reader&gt;
    /// could not express.
    /// </summary>
    private delegate void ReadForm(ref Reader reader);

    /// <summary>
    /// The ref forms start from a filled target, so that the code reusing existing storage runs
    /// against counts that are smaller, larger or nonsensical. The names label a failure.
    /// </summary>
    private static readonly (string Name, ReadForm Read)[] Forms =
    [
        ("int[]", (ref Reader r) => r.Read(out int[]? _)),
        ("ref long[]", (ref Reader r) => { long[]? a = new long[2]; r.ReadRef(ref a); }),
        ("List<short>", (ref Reader r) => r.Read(out List<short>? _)),
        ("ref List<int>", (ref Reader r) => { List<int>? l = [1, 2, 3]; r.ReadRef(ref l); }),
        ("ref IList<int>", (ref Reader r) => { IList<int>? l = new List<int> { 1 }; r.ReadRef(ref l); }),
        ("int?[]", (ref Reader r) => r.Read(out int?[]? _)),
        ("List<double?>", (ref Reader r) => r.Read(out List<double?>? _)),
        ("ref List<byte?>", (ref Reader r) => { List<byte?>? l = [1]; r.ReadRef(ref l); }),
        ("text", (ref Reader r) => r.Read(out string? _)),
        ("utf8 text", (ref Reader r) => r.ReadUtf8(out string? _)),
        ("Dictionary<int,long>", (ref Reader r) => r.Read(out Dictionary<int, long>? _)),
        ("ref IDictionary<byte,int>", (ref Reader r) => { IDictionary<byte, int>? d = new Dictionary<byte, int> { [1] = 1 }; r.ReadRef(ref d); }),
        ("Slice", (ref Reader r) => { Reader s = r.Slice(); s.Read(out string? _); }),
        ("header", (ref Reader r) => { r.ReadCollectionHeader(out int n); r.Advance(n); }),
        ("optional", (ref Reader r) => { r.Read(out long? _); r.Peak(out int _); }),
    ];

    [Fact]
    public void Reader_forms_fail_only_with_documented_errors()
    {
        List<byte[]> samples = [];
        TolloArrayBufferWriter sink = new(64);
        void Add(Hex.WriteAction write)
        {
            // One sink serves all samples, so it is cleared here and its bytes are copied out
            // below before the next write overwrites them.
            sink.Clear();
            Writer w = new(sink);
            write(ref w);
            samples.Add(sink.WrittenSpan.ToArray());
        }

        Add((ref Writer w) => w.Write(new[] { 1, 2, 3 }));
        Add((ref Writer w) => w.Write(new List<short> { 4, 5 }));
        Add((ref Writer w) => w.Write(new int?[] { 1, null, 3 }));
        Add((ref Writer w) => w.Write(new List<double?> { 1.5, null }));
        Add((ref Writer w) => w.Write("h\u00E9llo"));
        Add((ref Writer w) => w.WriteUtf8("h\u00E9llo \uD83D\uDE00"));
        Add((ref Writer w) => w.Write(new Dictionary<int, long> { [1] = 2, [3] = 4 }));
        Add((ref Writer w) => w.Write(new Dictionary<byte, int> { [1] = 2, [3] = 4 }));
        // Reserves four bytes, writes the text and fills in the length afterwards, which gives the
        // Slice form a valid frame to start from.
        Add((ref Writer w) => { int pos = w.Advance(4); w.Write("ab"); w.PutLength(pos); });
        Add((ref Writer w) => w.Write((long?)7));

        Random random = new(Fuzz.Seed);
        int iterations = Fuzz.Iterations;
        for (int i = 0; i < iterations; i++)
        {
            byte[] input = Fuzz.Next(random, samples);
            foreach ((string name, ReadForm read) in Forms)
            {
                // Each form gets a new Reader over the same input, so what one consumes cannot
                // affect the next.
                Fuzz.Check(input, data => { Reader r = new(data); read(ref r); }, name);
            }
        }
    }
}
