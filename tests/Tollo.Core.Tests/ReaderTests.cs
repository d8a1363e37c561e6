/*
 * Feeds Reader hand-written hex and bytes produced by Writer, then checks results, errors and how
 * far the reader has moved. Read creates new objects, while ReadRef fills the caller's object
 * where its type and size allow. Bad lengths must raise ArgumentOutOfRangeException before
 * anything is allocated or overwritten for them. Tests that inspect the reader after a failure use
 * try and catch around a local reader; the others build one inside the asserted lambda. The
 * private Serialize helper supplies the input for the reuse and round-trip tests.
 */
namespace Tollo.Core.Tests;

/// <summary>Reader behaviour beyond the fixed vectors: errors, in-place reuse and round trips.</summary>
public class ReaderTests
{
    /// <summary>
    /// The generic Action delegates cannot pass a parameter by ref, and the reader's position has
    /// to advance in the caller's copy.
    /// </summary>
    private delegate void ReadAction(ref Reader reader);

    // Each input claims 2^31 - 1 elements in five bytes; nothing may be allocated for that count.
    private static readonly Dictionary<string, ReadAction> HugeCounts = new()
    {
        ["int[]"] = (ref Reader r) => r.Read(out int[]? _),
        ["ref int[]"] = (ref Reader r) => { int[]? a = null; r.ReadRef(ref a); },
        ["List<int>"] = (ref Reader r) => r.Read(out List<int>? _),
        ["ref List<int>"] = (ref Reader r) => { List<int>? l = []; r.ReadRef(ref l); },
        ["int?[]"] = (ref Reader r) => r.Read(out int?[]? _),
        ["List<int?>"] = (ref Reader r) => r.Read(out List<int?>? _),
        ["ref List<int?>"] = (ref Reader r) => { List<int?>? l = null; r.ReadRef(ref l); },
        ["Dictionary"] = (ref Reader r) => r.Read(out Dictionary<int, int>? _),
        ["ref Dictionary"] = (ref Reader r) => { Dictionary<int, int>? d = null; r.ReadRef(ref d); },
        ["ref IDictionary"] = (ref Reader r) => { IDictionary<int, int>? d = null; r.ReadRef(ref d); },
        ["text"] = (ref Reader r) => r.Read(out string? _),
        ["utf8 text"] = (ref Reader r) => r.ReadUtf8(out string? _),
    };

    /// <summary>
    /// The theory receives only names and looks the delegate up itself, so each form is reported as
    /// a case of its own.
    /// </summary>
    public static TheoryData<string> HugeCountNames => new(HugeCounts.Keys);

    [Theory]
    [MemberData(nameof(HugeCountNames))]
    public void Huge_count_fails_out_of_range_without_allocating(string name)
    {
        byte[] data = Hex.Bytes("FF FF FF FF 01");
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool threw = false;
        try
        {
            Reader reader = new(data);
            HugeCounts[name](ref reader);
        }
        catch (ArgumentOutOfRangeException)
        {
            threw = true;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(threw);
        // The bound leaves room for the exception object and its message, yet lies far below what
        // 2^31 - 1 elements of any size would take.
        Assert.True(allocated < 4096, $"allocated {allocated} bytes");
    }

    [Fact]
    public void Short_payload_fails_after_consuming_header()
    {
        // The header claims two ints, 8 bytes, but only 4 follow. The header is consumed before
        // the check, so those 4 bytes remain.
        Reader reader = new(Hex.Bytes("80 00 00 02 01 00 00 00"));
        bool threw = false;
        try
        {
            reader.Read(out int[]? _);
        }
        catch (ArgumentOutOfRangeException)
        {
            threw = true;
        }

        Assert.True(threw);
        Assert.Equal(4, reader.Remaining);
    }

    [Fact]
    public void Short_dictionary_payload_fails_before_touching_the_target()
    {
        // Two pairs claimed, one present: refused before the target is cleared or any pair is read past the end.
        byte[] data = Hex.Bytes("80 00 00 02 01 00 00 00 0A 00 00 00");
        Dictionary<int, int>? target = new() { [100] = 1 };
        IDictionary<int, int>? asInterface = new Dictionary<int, int> { [100] = 1 };
        Assert.Throws<ArgumentOutOfRangeException>(() => { Reader r = new(data); r.ReadRef(ref target); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { Reader r = new(data); r.ReadRef(ref asInterface); });
        // Key 100 surviving in both targets proves that the size check comes before the clearing,
        // for the class and for the interface overload.
        Assert.Equal(new Dictionary<int, int> { [100] = 1 }, target);
        Assert.Equal(new Dictionary<int, int> { [100] = 1 }, asInterface);
    }

    [Fact]
    public void Raw_reads_never_pass_the_end_of_the_view()
    {
        byte[] data = Hex.Bytes("01 02 03 04 05");
        Reader outer = new(data);
        outer.Advance(2);
        Reader reader = outer;
        // The view starts at the third byte and holds three bytes, one too few for an int. Even
        // the calls named Peak and UnsafeRead must check that.
        Assert.Throws<ArgumentOutOfRangeException>(() => { Reader r = new(data.AsSpan(2)); r.Peak(out int _); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { Reader r = new(data.AsSpan(2)); r.UnsafeRead(out int _); });
        // Two bytes would be enough for a plain short but not for its optional form, which also
        // has to record whether a value is present.
        Assert.Throws<ArgumentOutOfRangeException>(() => { Reader r = new(Hex.Bytes("01 02")); r.Read(out short? _); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { Reader r = new(ReadOnlySpan<byte>.Empty); r.Read(out byte _); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { Reader r = new(ReadOnlySpan<byte>.Empty); r.ReadCollectionHeader(out _); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { Reader r = new(data.AsSpan(3)); r.ReadCollectionHeader(out _); });
        // The bytes 03 04 read as little-endian 0x0403, and the peek leaves all three bytes
        // unread.
        reader.Peak(out short peeked);
        Assert.Equal(0x0403, peeked);
        Assert.Equal(3, reader.Remaining);
    }

    [Fact]
    public void Slice_returns_block_content_and_moves_past_it()
    {
        // The length 0C is 12 and includes its own four bytes, so the block's content is 8 bytes
        // and the trailing FF lies outside it.
        byte[] data = Hex.Bytes("0C 00 00 00 01 02 03 04 05 06 07 08 FF");
        Reader reader = new(data);
        Reader sub = reader.Slice();
        Assert.Equal(8, sub.Remaining);
        sub.Read(out long content);
        Assert.Equal(0x0807060504030201L, content);
        Assert.Equal(1, reader.Remaining);

        // A length of 4 covers just the length field, the smallest valid block: the slice is empty
        // and the outer reader is at its end.
        Reader empty = new(Hex.Bytes("04 00 00 00"));
        Assert.True(empty.Slice().Eof);
        Assert.True(empty.Eof);
    }

    /// <summary>
    /// The four cases are a length below its own 4 bytes, one with all bits set, one of 9 where
    /// only 5 bytes exist, and data too short to hold a length.
    /// </summary>
    [Theory]
    [InlineData("03 00 00 00")]
    [InlineData("FF FF FF FF 00")]
    [InlineData("09 00 00 00 00")]
    [InlineData("05 00 00")]
    public void Slice_rejects_bad_lengths_and_consumes_nothing(string hex)
    {
        byte[] data = Hex.Bytes(hex);
        Reader reader = new(data);
        bool threw = false;
        try
        {
            reader.Slice();
        }
        catch (ArgumentOutOfRangeException)
        {
            threw = true;
        }

        Assert.True(threw);
        // In contrast to a collection read, a refused slice leaves even its length field unread.
        Assert.Equal(data.Length, reader.Remaining);
    }

    [Fact]
    public void Advance_and_GetBytes_check_the_count()
    {
        byte[] data = [1, 2, 3];
        Reader reader = new(data);
        // The two calls split the data as 2 + 1 bytes, so the second view shows that the first
        // call moved the reader.
        reader.GetBytes(2, out ReadOnlySpan<byte> view);
        Assert.Equal(new byte[] { 1, 2 }, view.ToArray());
        reader.GetBytes(1, out ReadOnlySpan<byte> last);
        Assert.Equal(new byte[] { 3 }, last.ToArray());
        Assert.True(reader.Eof);
        Assert.Throws<ArgumentOutOfRangeException>(() => { Reader r = new(data); r.Advance(4); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { Reader r = new(data); r.Advance(-1); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { Reader r = new(data); r.GetBytes(-1, out _); });
        Assert.True(new Reader(ReadOnlySpan<byte>.Empty).Eof);
    }

    [Fact]
    public void Empty_array_is_the_shared_one()
    {
        // Two empty arrays in a row, one for the creating form and one for the in-place form.
        Reader reader = new(Hex.Bytes("80 00 00 00 80 00 00 00"));
        reader.Read(out int[]? fresh);
        Assert.Same(Array.Empty<int>(), fresh);
        int[]? existing = [1];
        // The existing array has length 1 and cannot become empty, so it is replaced by the shared
        // instance and not by a new allocation.
        reader.ReadRef(ref existing);
        Assert.Same(Array.Empty<int>(), existing);
    }

    [Fact]
    public void In_place_forms_reuse_storage_where_allowed()
    {
        byte[] three = Serialize((ref Writer w) => w.Write(new[] { 7, 8, 9 }));

        // An array cannot change its length, so it is reused only if the stored count matches: 3
        // elements fit here, whereas the array of 2 below must be replaced.
        int[]? same = new int[3];
        int[] original = same;
        Reader r1 = new(three);
        r1.ReadRef(ref same);
        Assert.Same(original, same);
        Assert.Equal([7, 8, 9], same!);

        int[]? other = new int[2];
        int[] otherOriginal = other;
        Reader r2 = new(three);
        r2.ReadRef(ref other);
        Assert.NotSame(otherOriginal, other);
        Assert.Equal([7, 8, 9], other!);

        List<int>? list = [.. Enumerable.Range(0, 10)];
        List<int> listOriginal = list;
        Reader r3 = new(three);
        r3.ReadRef(ref list);
        Assert.Same(listOriginal, list);
        Assert.Equal([7, 8, 9], list);
        // The ten old elements are gone and the capacity is cut to the 3 elements read, even
        // though the list object is the same.
        Assert.Equal(3, list!.Capacity);

        // The interface overloads have to recognise a List behind the interface in order to reuse
        // it.
        IList<int>? asInterface = new List<int> { 1 };
        object before = asInterface;
        Reader r4 = new(three);
        r4.ReadRef(ref asInterface);
        Assert.Same(before, asInterface);
        Assert.Equal([7, 8, 9], asInterface);

        // This list starts out longer than the data, so the fourth element must disappear instead
        // of staying behind the three new ones.
        ICollection<int>? asCollection = new List<int> { 1, 2, 3, 4 };
        object collectionBefore = asCollection;
        Reader r4b = new(three);
        r4b.ReadRef(ref asCollection);
        Assert.Same(collectionBefore, asCollection);
        Assert.Equal([7, 8, 9], asCollection);

        IList<int?>? optionalsAsInterface = new List<int?> { 1, 2, 3, 4 };
        object optionalsInterfaceBefore = optionalsAsInterface;
        Reader r4c = new(Serialize((ref Writer w) => w.Write(new List<int?> { null, 2 })));
        r4c.ReadRef(ref optionalsAsInterface);
        Assert.Same(optionalsInterfaceBefore, optionalsAsInterface);
        Assert.Equal([null, 2], optionalsAsInterface);

        // The old key 100 must not survive next to the pair read, so reuse includes clearing the
        // dictionary.
        IDictionary<int, int>? dictionaryAsInterface = new Dictionary<int, int> { [100] = 1 };
        object dictionaryInterfaceBefore = dictionaryAsInterface;
        Reader r4d = new(Serialize((ref Writer w) => w.Write(new Dictionary<int, int> { [1] = 2 })));
        r4d.ReadRef(ref dictionaryAsInterface);
        Assert.Same(dictionaryInterfaceBefore, dictionaryAsInterface);
        Assert.Equal(new Dictionary<int, int> { [1] = 2 }, dictionaryAsInterface);
        // With nothing to reuse, the interface form has to create a dictionary itself.
        IDictionary<int, int>? missing = null;
        Reader r4e = new(Serialize((ref Writer w) => w.Write(new Dictionary<int, int> { [3] = 4 })));
        r4e.ReadRef(ref missing);
        Assert.Equal(new Dictionary<int, int> { [3] = 4 }, missing);

        // An int[] also implements IList<int>, but it cannot change its length, so the reader puts
        // a new List in its place.
        IList<int>? notAList = new int[] { 1 };
        Reader r5 = new(three);
        r5.ReadRef(ref notAList);
        Assert.IsType<List<int>>(notAList);

        Dictionary<int, int>? dictionary = new() { [100] = 1 };
        Dictionary<int, int> dictionaryOriginal = dictionary;
        byte[] pairs = Serialize((ref Writer w) => w.Write(new Dictionary<int, int> { [1] = 2, [3] = 4 }));
        Reader r6 = new(pairs);
        r6.ReadRef(ref dictionary);
        Assert.Same(dictionaryOriginal, dictionary);
        Assert.Equal(new Dictionary<int, int> { [1] = 2, [3] = 4 }, dictionary);

        // Going from three elements to two checks that optional values shrink the list as well and
        // that null is stored as an element.
        List<int?>? optionals = [5, 6, 7];
        List<int?> optionalsOriginal = optionals;
        Reader r7 = new(Serialize((ref Writer w) => w.Write(new List<int?> { null, 2 })));
        r7.ReadRef(ref optionals);
        Assert.Same(optionalsOriginal, optionals);
        Assert.Equal([null, 2], optionals);

        // A single 00 byte stands for a null collection, and it sets the reference to null even
        // though a reusable list is present.
        Reader r8 = new(Hex.Bytes("00"));
        r8.ReadRef(ref list);
        Assert.Null(list);
    }

    [Fact]
    public void Read_list_has_count_and_capacity_of_the_stream()
    {
        Reader reader = new(Serialize((ref Writer w) => w.Write(new List<long> { 1, 2, 3 })));
        reader.Read(out List<long>? list);
        Assert.Equal([1L, 2L, 3L], list!);
        // Adding three items one by one would leave a List with capacity 4, so 3 shows that the
        // list was sized from the count in the data.
        Assert.Equal(3, list!.Capacity);
    }

    /// <summary>
    /// The reads must follow the order of the writes, since each one starts where the last one
    /// stopped. Some are made through interface types, showing that a List read as IList and a
    /// Dictionary read as IDictionary share one form.
    /// </summary>
    [Fact]
    public void Round_trips_every_plain_form()
    {
        var guid = Guid.NewGuid();
        byte[] data = Serialize((ref Writer w) =>
        {
            w.Write(guid);
            w.Write(new decimal[] { 1.5m, -2m });
            w.Write(new List<Guid> { guid });
            w.Write(new double?[] { 1.25, null });
            w.Write(new Dictionary<short, long> { [1] = long.MinValue, [-2] = 3 });
            // The text mixes a character that takes two bytes in UTF-8 with one that is a
            // surrogate pair in UTF-16, so counting characters where bytes or code units are meant
            // would break one of the two forms.
            w.Write("h\u00E9llo \uD83D\uDE00");
            w.WriteUtf8("h\u00E9llo \uD83D\uDE00");
            w.Write((ulong?)ulong.MaxValue);
            w.Write((sbyte)-5);
        });
        Reader r = new(data);
        r.Read(out Guid g);
        r.Read(out decimal[]? decimals);
        r.Read(out IList<Guid>? guids);
        r.Read(out double?[]? optionals);
        r.Read(out IDictionary<short, long>? dictionary);
        r.Read(out string? utf16);
        r.ReadUtf8(out string? utf8);
        r.Read(out ulong? big);
        r.Read(out sbyte small);
        Assert.Equal(guid, g);
        Assert.Equal([1.5m, -2m], decimals!);
        Assert.Equal([guid], guids!);
        Assert.Equal([1.25, null], optionals!);
        Assert.Equal(new Dictionary<short, long> { [1] = long.MinValue, [-2] = 3 }, dictionary);
        Assert.Equal("h\u00E9llo \uD83D\uDE00", utf16);
        Assert.Equal("h\u00E9llo \uD83D\uDE00", utf8);
        Assert.Equal(ulong.MaxValue, big);
        Assert.Equal(-5, small);
        // Reaching the end exactly shows that no form read fewer or more bytes than it wrote; a
        // leftover would point to a length mismatch.
        Assert.True(r.Eof);
    }

    [Fact]
    public void Duplicate_dictionary_key_fails_and_keeps_earlier_pairs()
    {
        // Three pairs: 1 to 10, 2 to 20, then 1 again with 30. The size is right, so the failure
        // comes only when the third pair is added.
        byte[] data = Hex.Bytes("80 00 00 03 01 00 00 00 0A 00 00 00 02 00 00 00 14 00 00 00 01 00 00 00 1E 00 00 00");
        Dictionary<int, int>? target = null;
        bool threw = false;
        try
        {
            Reader reader = new(data);
            reader.ReadRef(ref target);
        }
        catch (ArgumentException e) when (e is not ArgumentOutOfRangeException)
        {
            threw = true;
        }

        Assert.True(threw);
        // The target started as null, so the new dictionary must already be assigned to it while
        // the pairs are being read.
        Assert.Equal(new Dictionary<int, int> { [1] = 10, [2] = 20 }, target);
    }

    [Fact]
    public void Invalid_utf8_decodes_to_replacement_characters()
    {
        // C3 opens a two-byte sequence, but 28 is no continuation byte. The decoder emits U+FFFD
        // for C3 and then reads 28 as an ordinary parenthesis, without throwing.
        Reader reader = new(Hex.Bytes("80 00 00 02 C3 28"));
        reader.ReadUtf8(out string? text);
        Assert.Equal("\uFFFD(", text);
    }

    /// <summary>
    /// The sink starts with 16 bytes and longer output makes it grow. The written part is copied
    /// out, so the result does not depend on the sink's buffer.
    /// </summary>
    private static byte[] Serialize(Hex.WriteAction action)
    {
        TolloArrayBufferWriter sink = new(16);
        Writer writer = new(sink);
        action(ref writer);
        return sink.WrittenSpan.ToArray();
    }
}
