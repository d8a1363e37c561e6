/*
 * Pins the binary format with two tables of named vectors, one run through Writer and one through
 * Reader. A write vector gives an action and the hex it must produce; a read vector gives hex, an
 * action, the expected result and the number of bytes consumed. The theories receive only the
 * names and look the vectors up again. Since the expected bytes are literals, a change made
 * equally to writer and reader still fails here.
 */
namespace Tollo.Core.Tests;

/// <summary>Byte-exact wire forms, written and read back.</summary>
public class WireVectorTests
{
    /// <summary>
    /// A null collection or text is the single byte 00. One that is present starts with four bytes
    /// holding its count, highest byte first, with the top bit set, so an empty one is 80 00 00 00
    /// and stays distinct from null. Plain text counts UTF-16 units and UTF-8 text counts bytes:
    /// e-acute gives 2. Optionals take a flag byte, followed by the value only when it is present.
    /// Names must be unique, because the indexer would silently replace an earlier vector.
    /// </summary>
    private static readonly Dictionary<string, (Hex.WriteAction Write, string Bytes)> Writes = new()
    {
        ["text null"] = ((ref Writer w) => w.Write((string?)null), "00"),
        ["text empty"] = ((ref Writer w) => w.Write(string.Empty), "80 00 00 00"),
        ["text ab"] = ((ref Writer w) => w.Write("ab"), "80 00 00 02 61 00 62 00"),
        ["utf8 null"] = ((ref Writer w) => w.WriteUtf8(null), "00"),
        ["utf8 empty"] = ((ref Writer w) => w.WriteUtf8(string.Empty), "80 00 00 00"),
        ["utf8 ab"] = ((ref Writer w) => w.WriteUtf8("ab"), "80 00 00 02 61 62"),
        ["utf8 e-acute"] = ((ref Writer w) => w.WriteUtf8("\u00E9"), "80 00 00 02 C3 A9"),
        ["int[] null"] = ((ref Writer w) => w.Write((int[]?)null), "00"),
        ["int[] empty"] = ((ref Writer w) => w.Write(Array.Empty<int>()), "80 00 00 00"),
        ["int[] 1,2"] = ((ref Writer w) => w.Write(new[] { 1, 2 }), "80 00 00 02 01 00 00 00 02 00 00 00"),
        ["List<int> counts only count"] = ((ref Writer w) =>
        {
            // Capacity 16 with two elements shows that the count is written and not the size of
            // the backing array.
            List<int> list = new(16) { 1, 2 };
            w.Write(list);
        }, "80 00 00 02 01 00 00 00 02 00 00 00"),
        ["List<int> null"] = ((ref Writer w) => w.Write((List<int>?)null), "00"),
        ["short? absent"] = ((ref Writer w) => w.Write((short?)null), "00"),
        ["short? 5"] = ((ref Writer w) => w.Write((short?)5), "01 05 00"),
        ["int?[] null"] = ((ref Writer w) => w.Write((int?[]?)null), "00"),
        ["int?[] empty"] = ((ref Writer w) => w.Write(Array.Empty<int?>()), "80 00 00 00"),
        ["int?[] 3,absent"] = ((ref Writer w) => w.Write(new int?[] { 3, null }), "80 00 00 02 01 03 00 00 00 00"),
        ["List<byte?>"] = ((ref Writer w) => w.Write(new List<byte?> { null, 9 }), "80 00 00 02 00 01 09"),
        ["bool true"] = ((ref Writer w) => w.Write(true), "01"),
        ["bool false"] = ((ref Writer w) => w.Write(false), "00"),
        ["byte"] = ((ref Writer w) => w.Write((byte)0xFE), "FE"),
        ["sbyte"] = ((ref Writer w) => w.Write((sbyte)-1), "FF"),
        ["int 1"] = ((ref Writer w) => w.Write(1), "01 00 00 00"),
        ["long"] = ((ref Writer w) => w.Write(0x0102030405060708L), "08 07 06 05 04 03 02 01"),
        ["double 1"] = ((ref Writer w) => w.Write(1.0), "00 00 00 00 00 00 F0 3F"),
        ["char"] = ((ref Writer w) => w.Write('a'), "61 00"),
        ["enum as underlying"] = ((ref Writer w) => w.Write(DayOfWeek.Tuesday), "02 00 00 00"),
        ["span empty"] = ((ref Writer w) => w.Write(Span<int>.Empty), "80 00 00 00"),
        ["span without header empty"] = ((ref Writer w) => w.WriteSpanWithoutHeader(Span<byte>.Empty), ""),
        ["span without header 7"] = ((ref Writer w) => w.WriteSpanWithoutHeader(new byte[] { 7 }.AsSpan()), "07"),
        ["span without header ints"] = ((ref Writer w) => w.WriteSpanWithoutHeader(new[] { 1, 2 }.AsSpan()), "01 00 00 00 02 00 00 00"),
        ["span of optionals"] = ((ref Writer w) => w.Write(new short?[] { 1 }.AsSpan()), "80 00 00 01 01 01 00"),
        ["header 0x01020304"] = ((ref Writer w) => w.UnsafeWrite(TypeCollector.GetCollectionHeader(0x01020304)), "81 02 03 04"),
        ["header max"] = ((ref Writer w) => w.UnsafeWrite(TypeCollector.GetCollectionHeader(int.MaxValue)), "FF FF FF FF"),
        ["framed text"] = ((ref Writer w) =>
        {
            // The length is known only after the text is written, so four bytes are reserved and
            // filled in later. It is little-endian and includes itself: 4 + 4 header + 4 text
            // bytes = 12, or 0C.
            int pos = w.Advance(4);
            w.Write("ab");
            w.PutLength(pos);
        }, "0C 00 00 00 80 00 00 02 61 00 62 00"),
        ["advance then length"] = ((ref Writer w) =>
        {
            // Advance returns the position where the gap starts, 0 here. With nothing written
            // after it, the frame length is just its own 4 bytes.
            Assert.Equal(0, w.Advance(4));
            w.PutLength(0);
        }, "04 00 00 00"),
        ["put back"] = ((ref Writer w) =>
        {
            // Leaves two bytes open, writes 09 after them, then goes back. The short 0x0102 lands
            // as 02 01 in front, and the 09 is not disturbed.
            int pos = w.Advance(2);
            w.Write((byte)9);
            w.PutBack((short)0x0102, pos);
        }, "02 01 09"),
        ["null id"] = ((ref Writer w) => w.UnsafeWrite(TypeCollector.Null), "00 00 00 00"),
        ["dictionary byte->int pads to 4"] = ((ref Writer w) => w.Write(new Dictionary<byte, int> { [1] = 2 }), "80 00 00 01 01 00 00 00 02 00 00 00"),
        ["dictionary int->short"] = ((ref Writer w) => w.Write(new Dictionary<int, short> { [3] = 4 }), "80 00 00 01 03 00 00 00 04 00 00 00"),
        ["dictionary long->byte"] = ((ref Writer w) => w.Write(new Dictionary<long, byte> { [1] = 2 }), "80 00 00 01 01 00 00 00 00 00 00 00 02 00 00 00 00 00 00 00"),
        ["dictionary null"] = ((ref Writer w) => w.Write((Dictionary<int, int>?)null), "00"),
        ["dictionary empty"] = ((ref Writer w) => w.Write(new Dictionary<int, int>()), "80 00 00 00"),
        ["utf8 longer than the sink's first view"] = ((ref Writer w) => w.WriteUtf8(new string('\u00E9', 64)), "80 00 00 80 " + string.Join(' ', Enumerable.Repeat("C3 A9", 64))),
        ["record with padding"] = ((ref Writer w) => w.Write(new[] { new Padded { A = 1, B = 2 } }), "80 00 00 01 01 00 00 00 02 00 00 00"),
    };

    /// <summary>
    /// The vectors hold delegates over a private type, so only their names go through the public
    /// theory data.
    /// </summary>
    public static TheoryData<string> WriteNames => new(Writes.Keys);

    [Theory]
    [MemberData(nameof(WriteNames))]
    public void Writes_exact_bytes(string name)
    {
        (Hex.WriteAction write, string bytes) = Writes[name];
        Assert.Equal(bytes, Hex.Write(write));
    }

    /// <summary>
    /// A Func cannot take its argument by ref, and the cursor has to move in the caller's Reader
    /// for Remaining to mean anything afterwards.
    /// </summary>
    private delegate object? ReadAction(ref Reader reader);

    /// <summary>
    /// Only a first byte of 00 marks null: 01 00 00 05 has no top bit, yet reads as a present count
    /// of 0x01000005. Flags are strict the other way, since 02 counts as false or absent, and an
    /// absent short? consumes just the flag. Collections are joined into text for comparison, with
    /// "-" for an absent element. The ref vectors start from a filled target, so null in the result
    /// shows that the old object was dropped.
    /// </summary>
    private static readonly Dictionary<string, (string Bytes, ReadAction Read, object? Expected, int Consumed)> Reads = new()
    {
        ["header null"] = ("00", (ref Reader r) => (r.ReadCollectionHeader(out int n), n), (false, 0), 1),
        ["header empty"] = ("80 00 00 00", (ref Reader r) => (r.ReadCollectionHeader(out int n), n), (true, 0), 4),
        ["header 0x01020304"] = ("81 02 03 04", (ref Reader r) => (r.ReadCollectionHeader(out int n), n), (true, 0x01020304), 4),
        ["header low first byte"] = ("01 00 00 05", (ref Reader r) => (r.ReadCollectionHeader(out int n), n), (true, 0x01000005), 4),
        ["text null"] = ("00", (ref Reader r) => { r.Read(out string? s); return s; }, null, 1),
        ["text empty"] = ("80 00 00 00", (ref Reader r) => { r.Read(out string? s); return s; }, "", 4),
        ["text ab"] = ("80 00 00 02 61 00 62 00", (ref Reader r) => { r.Read(out string? s); return s; }, "ab", 8),
        ["utf8 e-acute"] = ("80 00 00 02 C3 A9", (ref Reader r) => { r.ReadUtf8(out string? s); return s; }, "\u00E9", 6),
        ["utf8 null"] = ("00", (ref Reader r) => { r.ReadUtf8(out string? s); return s; }, null, 1),
        ["utf8 empty"] = ("80 00 00 00", (ref Reader r) => { r.ReadUtf8(out string? s); return s; }, "", 4),
        ["bool 02 is false"] = ("02", (ref Reader r) => { r.Read(out bool b); return b; }, false, 1),
        ["bool 01"] = ("01", (ref Reader r) => { r.Read(out bool b); return b; }, true, 1),
        ["short? flag 02 absent"] = ("02 05 00", (ref Reader r) => { r.Read(out short? v); return v; }, null, 1),
        ["short? 5"] = ("01 05 00", (ref Reader r) => { r.Read(out short? v); return v; }, (short)5, 3),
        ["int[] 1,2"] = ("80 00 00 02 01 00 00 00 02 00 00 00", (ref Reader r) => { r.Read(out int[]? a); return string.Join(',', a!); }, "1,2", 12),
        ["int?[]"] = ("80 00 00 02 01 03 00 00 00 00", (ref Reader r) => { r.Read(out int?[]? a); return string.Join(',', a!.Select(x => x?.ToString() ?? "-")); }, "3,-", 10),
        ["List<int?>"] = ("80 00 00 02 01 03 00 00 00 00", (ref Reader r) => { r.Read(out List<int?>? l); return string.Join(',', l!.Select(x => x?.ToString() ?? "-")); }, "3,-", 10),
        ["IList<int?>"] = ("80 00 00 01 00", (ref Reader r) => { r.Read(out IList<int?>? l); return string.Join(',', l!.Select(x => x?.ToString() ?? "-")); }, "-", 5),
        ["ICollection<int?>"] = ("80 00 00 01 01 04 00 00 00", (ref Reader r) => { r.Read(out ICollection<int?>? l); return string.Join(',', l!); }, "4", 9),
        ["ICollection<int>"] = ("80 00 00 01 05 00 00 00", (ref Reader r) => { r.Read(out ICollection<int>? l); return string.Join(',', l!); }, "5", 8),
        ["dictionary"] = ("80 00 00 01 01 00 00 00 02 00 00 00", (ref Reader r) => { r.Read(out Dictionary<byte, int>? d); return d![1]; }, 2, 12),
        ["long"] = ("08 07 06 05 04 03 02 01", (ref Reader r) => { r.Read(out long v); return v; }, 0x0102030405060708L, 8),

        // The null marker reads as null, never as an empty collection; the byte after it is left alone.
        ["int[] null"] = ("00 80", (ref Reader r) => { r.Read(out int[]? a); return a; }, null, 1),
        ["int?[] null"] = ("00 80", (ref Reader r) => { r.Read(out int?[]? a); return a; }, null, 1),
        ["List<int> null"] = ("00 80", (ref Reader r) => { r.Read(out List<int>? l); return l; }, null, 1),
        ["List<int?> null"] = ("00 80", (ref Reader r) => { r.Read(out List<int?>? l); return l; }, null, 1),
        ["dictionary null"] = ("00 80", (ref Reader r) => { r.Read(out Dictionary<int, int>? d); return d; }, null, 1),
        ["ref int[] null"] = ("00 80", (ref Reader r) => { int[]? a = [1]; r.ReadRef(ref a); return a; }, null, 1),
        ["ref List<int> null"] = ("00 80", (ref Reader r) => { List<int>? l = [1]; r.ReadRef(ref l); return l; }, null, 1),
        ["ref List<int?> null"] = ("00 80", (ref Reader r) => { List<int?>? l = [1]; r.ReadRef(ref l); return l; }, null, 1),
        ["ref IDictionary null"] = ("00 80", (ref Reader r) => { IDictionary<int, int>? d = new Dictionary<int, int> { [1] = 1 }; r.ReadRef(ref d); return d; }, null, 1),
        ["ref dictionary null"] = ("00 80", (ref Reader r) => { Dictionary<int, int>? d = new() { [1] = 1 }; r.ReadRef(ref d); return d; }, null, 1),
    };

    public static TheoryData<string> ReadNames => new(Reads.Keys);

    [Theory]
    [MemberData(nameof(ReadNames))]
    public void Reads_exact_bytes(string name)
    {
        (string bytes, ReadAction read, object? expected, int consumed) = Reads[name];
        byte[] data = Hex.Bytes(bytes);
        Reader reader = new(data);
        // The read has to come before the Remaining check, because it is what advances the cursor.
        Assert.Equal(expected, read(ref reader));
        // Catches a read that returns the right value but takes too many or too few bytes. For 00
        // 80 with one byte consumed, exactly one must be left.
        Assert.Equal(data.Length - consumed, reader.Remaining);
    }

    [Fact]
    public void Collection_header_matches_definition()
    {
        // The constant and the computed header for a count of zero must agree, or empty
        // collections would differ in bytes depending on which one a writer used.
        Assert.Equal(TypeCollector.EmptyCollectionHeader, TypeCollector.GetCollectionHeader(0));
        // The header is a uint whose little-endian layout gives the big-endian count. Reversing
        // the bytes of 0x01020304 gives 0x04030201, and setting 0x80 in the lowest byte turns 01
        // into 81, so memory holds 81 02 03 04.
        Assert.Equal(0x04030281u, TypeCollector.GetCollectionHeader(0x01020304));
    }

    /// <summary>
    /// B is aligned to 4, so three padding bytes follow A and an element takes 8 bytes. The
    /// expected vector includes them as zeros, which shows that the array is written as its memory
    /// layout and not field by field. The same padding appears between a byte key and an int value
    /// in the dictionary vectors.
    /// </summary>
    private struct Padded
    {
        public byte A;
        public int B;
    }
}
