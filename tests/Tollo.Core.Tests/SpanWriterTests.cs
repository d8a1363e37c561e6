/*
 * Checks SpanWriter against Writer, which serves as the reference for the byte format. Each case
 * pairs the same write on both with the size computed up front by SizeOf or given as a constant.
 * The test compares that size with the reference output, writes into a span of exactly that
 * length, then repeats the write with one byte too few to see it refused.
 */
namespace Tollo.Core.Tests;

/// <summary>The measured-span cursor: the writer's bytes, its sizes, and no write past the span.</summary>
public class SpanWriterTests
{
    private delegate void SpanAction(ref SpanWriter writer);

    /// <summary>
    /// Size must be at least 1, because the short-span check slices Size - 1 bytes.
    /// </summary>
    private sealed record Case(string Name, Hex.WriteAction Reference, SpanAction Measured, long Size)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// SizeOf has to follow the same rules as the write. For int?[] { 1, null } that is 4 header
    /// bytes, 1 + 4 for the present value and 1 for the absent one, 10 in all. The case with a
    /// leading byte starts its array at offset 1, so it also covers a write that is not aligned.
    /// </summary>
    private static readonly Case[] Cases =
    [
        new("text null", (ref Writer w) => w.Write((string?)null), (ref SpanWriter w) => w.Write((string?)null), SpanWriter.SizeOf((string?)null)),
        new("text empty", (ref Writer w) => w.Write(""), (ref SpanWriter w) => w.Write(""), SpanWriter.SizeOf("")),
        new("text ab", (ref Writer w) => w.Write("ab"), (ref SpanWriter w) => w.Write("ab"), SpanWriter.SizeOf("ab")),
        new("int[] null", (ref Writer w) => w.Write<int>((int[]?)null), (ref SpanWriter w) => w.Write<int>((int[]?)null), SpanWriter.SizeOf<int>((int[]?)null)),
        new("int[] empty", (ref Writer w) => w.Write<int>(Array.Empty<int>()), (ref SpanWriter w) => w.Write<int>(Array.Empty<int>()), SpanWriter.SizeOf<int>(Array.Empty<int>())),
        new("int[] 1 2", (ref Writer w) => w.Write<int>(new[] { 1, 2 }), (ref SpanWriter w) => w.Write<int>(new[] { 1, 2 }), SpanWriter.SizeOf<int>(new[] { 1, 2 })),
        new("List<short> null", (ref Writer w) => w.Write<short>((List<short>?)null), (ref SpanWriter w) => w.Write<short>((List<short>?)null), SpanWriter.SizeOf<short>((List<short>?)null)),
        new("int?[] null", (ref Writer w) => w.Write<int>((int?[]?)null), (ref SpanWriter w) => w.Write<int>((int?[]?)null), SpanWriter.SizeOf<int>((int?[]?)null)),
        new("List<long?> null", (ref Writer w) => w.Write<long>((List<long?>?)null), (ref SpanWriter w) => w.Write<long>((List<long?>?)null), SpanWriter.SizeOf<long>((List<long?>?)null)),
        new("List<short> 3", (ref Writer w) => w.Write<short>(new List<short> { 3 }), (ref SpanWriter w) => w.Write<short>(new List<short> { 3 }), SpanWriter.SizeOf<short>(new List<short> { 3 })),
        new("short? absent", (ref Writer w) => w.Write<short>((short?)null), (ref SpanWriter w) => w.Write<short>((short?)null), SpanWriter.SizeOf<short>((short?)null)),
        new("short? 5", (ref Writer w) => w.Write<short>((short?)5), (ref SpanWriter w) => w.Write<short>((short?)5), SpanWriter.SizeOf<short>((short?)5)),
        new("int?[] 1 null", (ref Writer w) => w.Write<int>(new int?[] { 1, null }), (ref SpanWriter w) => w.Write<int>(new int?[] { 1, null }), SpanWriter.SizeOf<int>(new int?[] { 1, null })),
        new("List<long?> null 9", (ref Writer w) => w.Write<long>(new List<long?> { null, 9 }), (ref SpanWriter w) => w.Write<long>(new List<long?> { null, 9 }), SpanWriter.SizeOf<long>(new List<long?> { null, 9 })),
        new("bool true", (ref Writer w) => w.Write(true), (ref SpanWriter w) => w.Write(true), 1),
        new("bool false", (ref Writer w) => w.Write(false), (ref SpanWriter w) => w.Write(false), 1),
        new("byte then int[] 1 2", (ref Writer w) => { w.Write((byte)7); w.Write<int>(new[] { 1, 2 }); }, (ref SpanWriter w) => { w.Write((byte)7); w.Write<int>(new[] { 1, 2 }); }, 1 + SpanWriter.SizeOf<int>(new[] { 1, 2 })),
        new("double", (ref Writer w) => w.Write(-0.5), (ref SpanWriter w) => w.Write(-0.5), 8),
    ];

    /// <summary>
    /// Passes positions in Cases, since the private Case type cannot appear in a public member's
    /// signature.
    /// </summary>
    public static TheoryData<int> Indexes => new(Enumerable.Range(0, Cases.Length));

    [Theory]
    [MemberData(nameof(Indexes))]
    public void Writes_the_writer_bytes_in_exactly_the_measured_size(int index)
    {
        Case c = Cases[index];
        string expected = Hex.Write(c.Reference);
        // Hex text takes two digits per byte plus a space between bytes, 3n - 1 characters, so
        // (length + 1) / 3 gives the byte count: 11 characters are 4 bytes. The name sits in the
        // tuple so that a failure says which case broke.
        Assert.Equal((c.Name, expected.Length == 0 ? 0 : (expected.Length + 1) / 3), (c.Name, (int)c.Size));

        // The array has no spare byte, so an overestimate would show in Position and an
        // underestimate would make the write throw.
        byte[] exact = new byte[c.Size];
        SpanWriter writer = new(exact);
        c.Measured(ref writer);
        Assert.Equal((c.Name, expected, (int)c.Size), (c.Name, Hex.Of(exact), writer.Position));

        // One byte short: the write fails and nothing lands outside the span.
        byte[] room = new byte[c.Size + 1];
        InvalidOperationException error = Assert.Throws<InvalidOperationException>(() =>
        {
            // Created inside the lambda because a ref struct local cannot be captured by one.
            SpanWriter w = new(room.AsSpan(0, (int)c.Size - 1));
            c.Measured(ref w);
        });
        Assert.Equal("The value changed size while it was being written.", error.Message);
        Assert.Equal(0, room[^1]);
        Assert.Equal(0, room[^2]);
    }
}
