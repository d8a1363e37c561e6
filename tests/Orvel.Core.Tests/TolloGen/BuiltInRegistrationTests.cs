/*
 * Pins the exact bytes the serializer writes for texts, byte arrays, lists and object arrays, and
 * how they are read back, both fresh and into existing objects. A present value starts with a
 * four-byte big-endian header, the top bit set and the count below it, and a null is the single
 * byte 00. Elements of lists and object arrays are wrapped in blocks with a little-endian length
 * that counts its own four bytes. The constructor runs the registrations before each case, and
 * some tests add types of their own under separate ids.
 */
using Orvel.Core.TolloGen;
using Tollo.Core;

namespace Orvel.Core.Tests.TolloGen;

/// <summary>The framework module's built-in registrations and their framed wire forms.</summary>
public class BuiltInRegistrationTests
{
    /// <summary>
    /// xUnit builds a new instance per case, so Init runs many times in one process and has to
    /// tolerate that.
    /// </summary>
    public BuiltInRegistrationTests() => BuiltIns.Init();

    /// <summary>
    /// In the first row, 0C is 12: four bytes of block length, four of text header and four for two
    /// UTF-16 characters. A null element has length 05, the length field plus the byte 00, while a
    /// text without characters has 08, the length field plus its header.
    /// </summary>
    public static TheoryData<string, string> ListVectors => new()
    {
        { "ab", "80 00 00 01 0C 00 00 00 80 00 00 02 61 00 62 00" },
        { "<empty list>", "80 00 00 00" },
        { "<null list>", "00" },
        { "<null>,", "80 00 00 02 05 00 00 00 00 08 00 00 00 80 00 00 00" },
        { "a,bc", "80 00 00 02 0A 00 00 00 80 00 00 01 61 00 0C 00 00 00 80 00 00 02 62 00 63 00" },
    };

    [Theory]
    [MemberData(nameof(ListVectors))]
    public void List_of_texts_matches_the_file_layout(string spelled, string hex)
    {
        // Attribute-style test data cannot spell a list directly, so the markers stand for the
        // special cases and a comma separates elements. The row "<null>," therefore gives two
        // elements, a null and a text without characters.
        List<string?>? list = spelled switch
        {
            "<empty list>" => [],
            "<null list>" => null,
            _ => [.. spelled.Split(',').Select(s => s == "<null>" ? null : s)],
        };

        // Straight into the result array (measured), and member by member into a sink: the same bytes.
        byte[] written = TolloSerializer.Serialize(list);
        Assert.Equal(hex, BuiltIns.Hex(written));
        TolloArrayBufferWriter sink = new(8);
        TolloSerializer.Serialize(list, sink);
        Assert.Equal(hex, BuiltIns.Hex(sink.WrittenSpan));
        List<string?>? read = TolloDeserializer.Deserialize<List<string?>?>(BuiltIns.Bytes(hex));
        Assert.Equal(list, read);
    }

    [Fact]
    public void Empty_file_and_length_four_blocks_read_as_null()
    {
        // Input without any bytes is read as null and is not an error.
        Assert.Null(TolloDeserializer.Deserialize<List<string?>?>(ReadOnlySpan<byte>.Empty));
        // A length of 4 covers only the length field itself, so the block has no content. Both
        // readers take that as a null element, although the writer produces 05 for a null text.
        Assert.Equal([null], TolloDeserializer.Deserialize<List<string?>?>(BuiltIns.Bytes("80 00 00 01 04 00 00 00"))!);
        Assert.Equal([null], TolloDeserializer.Deserialize<object?[]?>(BuiltIns.Bytes("80 00 00 01 04 00 00 00"))!);
    }

    [Fact]
    public void Object_array_of_one_null()
    {
        byte[] written = TolloSerializer.Serialize(new object?[] { null });
        // Elements of an object array carry a four-byte type id after the length. A null is id 0,
        // so its block is 4 + 4 = 8 bytes long.
        Assert.Equal("80 00 00 01 08 00 00 00 00 00 00 00", BuiltIns.Hex(written));
        object?[]? read = TolloDeserializer.Deserialize<object?[]?>(written);
        Assert.Equal([null], read!);
        Assert.Equal("00", BuiltIns.Hex(TolloSerializer.Serialize((object?[]?)null)));
        Assert.Empty(TolloDeserializer.Deserialize<object?[]?>(TolloSerializer.Serialize(Array.Empty<object?>()))!);
    }

    [Fact]
    public void Object_array_with_an_unknown_id_fails_with_the_boxed_message()
    {
        // The same shape as a null element but with id 7, which must stay unregistered for this
        // test to hold.
        byte[] data = BuiltIns.Bytes("80 00 00 01 08 00 00 00 07 00 00 00");
        TolloException e = Assert.Throws<TolloException>(() => TolloDeserializer.Deserialize<object?[]?>(data));
        Assert.Equal("Deserializer not found for type with id 7", e.Message);
    }

    [Fact]
    public void In_place_object_array_into_a_null_slot_fails_with_invalid_cast()
    {
        // The serializer writes the id before the value, and both deserializers skip those four
        // bytes with Advance. The two sides must stay in step, or Value would be read from the id.
        TolloTypeMetadata.RegisterSerializer<Tagged?>((Tagged? t, ref Writer w) => { w.Write(Tagged.Id); w.Write(t!.Value); }, false);
        TolloTypeMetadata.RegisterDeserializer<Tagged?>(
            Tagged.Id,
            (out Tagged? t, ref Reader r) => { r.Advance(4); r.Read(out int v); t = new Tagged { Value = v }; },
            (ref Tagged? t, ref Reader r) => { r.Advance(4); t ??= new Tagged(); r.Read(out t.Value); },
            null!,
            null!,
            false);

        byte[] data = TolloSerializer.Serialize(new object?[] { new Tagged { Value = 5 }, null });
        Tagged kept = new() { Value = 1 };
        // Three slots meet a stream of two elements: the first object is updated in place, the
        // second slot becomes null and the third disappears. An array cannot shrink, so target
        // ends up on another array that still holds the same kept object.
        object?[]? target = [kept, "stale", "dropped"];
        TolloDeserializer.DeserializeRef(ref target, data);
        Assert.Equal(2, target!.Length);
        Assert.Same(kept, target[0]);
        Assert.Equal(5, kept.Value);
        Assert.Null(target[1]);

        // A fresh read has no existing object to fill and creates the element itself, so the same
        // bytes succeed here.
        Assert.Equal(5, Assert.IsType<Tagged>(TolloDeserializer.Deserialize<object?[]?>(data)![0]).Value);

        // An in-place read needs an existing object of the right type in the slot. A null slot
        // fails on the cast, even though the registered in-place lambda could create the object.
        object?[]? holes = [null, null];
        InvalidCastException e = Assert.Throws<InvalidCastException>(() => TolloDeserializer.DeserializeRef(ref holes, data));
        Assert.Equal("Cannot cast null to " + typeof(Tagged).FullName, e.Message);
    }

    // An existing count of -1 is a null target, which reads exactly as the fresh read does.
    [Theory]
    [InlineData(5, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(3, -1)]
    [InlineData(0, -1)]
    public void In_place_list_of_texts_overwrites_then_trims_or_appends(int streamCount, int existingCount)
    {
        List<string?> source = [.. Enumerable.Range(0, streamCount).Select(i => "s" + i)];
        // With 5 in the stream and 2 present, two entries are overwritten and three appended; with
        // 1 and 3, one is overwritten and two are trimmed.
        List<string?>? target = existingCount < 0 ? null : [.. Enumerable.Range(0, existingCount).Select(i => "old" + i)];
        List<string?>? original = target;
        TolloDeserializer.DeserializeRef(ref target, TolloSerializer.Serialize(source));
        if (original is not null)
        {
            // The caller's list must be filled, not replaced, so other references to it see the
            // new content.
            Assert.Same(original, target);
        }

        Assert.Equal(source, target);

        List<string?>? gone = ["x"];
        // A null in the stream also replaces an existing list.
        TolloDeserializer.DeserializeRef(ref gone, BuiltIns.Bytes("00"));
        Assert.Null(gone);
    }

    [Fact]
    public void Byte_arrays_and_texts()
    {
        // Bytes follow the header directly, without a block length for each one.
        Assert.Equal("80 00 00 03 01 02 03", BuiltIns.Hex(TolloSerializer.Serialize(new byte[] { 1, 2, 3 })));
        Assert.Equal("00", BuiltIns.Hex(TolloSerializer.Serialize((byte[]?)null)));
        Assert.Equal([9, 8], TolloDeserializer.Deserialize<byte[]?>(BuiltIns.Bytes("80 00 00 02 09 08"))!);
        byte[]? reused = new byte[2];
        byte[] before = reused;
        TolloDeserializer.DeserializeRef(ref reused, BuiltIns.Bytes("80 00 00 02 09 08"));
        // The stream holds two bytes and the array has two, so it is filled in place.
        Assert.Same(before, reused);

        // The typed and the generic entry points must agree. The header counts characters, so 2
        // stands before four bytes.
        Assert.Equal("80 00 00 02 61 00 62 00", BuiltIns.Hex(Serializer.Serialize("ab")));
        Assert.Equal("80 00 00 02 61 00 62 00", BuiltIns.Hex(TolloSerializer.Serialize("ab")));
        Assert.Equal("ab", TolloDeserializer.Deserialize<string?>(BuiltIns.Bytes("80 00 00 02 61 00 62 00")));
        Deserializer.Deserialize(ReadOnlySpan<byte>.Empty, out string? none);
        Assert.Null(none);
        // Single bool and byte values have no header at all.
        Assert.Equal([1], Serializer.Serialize(true));
        Assert.Equal([0], Serializer.Serialize(false));
        Assert.Equal([7], Serializer.Serialize((byte)7));

        TolloArrayBufferWriter sink = new(8);
        Serializer.Serialize("a", sink);
        Assert.Equal("80 00 00 01 61 00", BuiltIns.Hex(sink.WrittenSpan));
    }

    [Fact]
    public void Init_twice_registers_nothing_new()
    {
        // The constructor has already called Init, so this is a repeat. The calls after it enter
        // each registration directly, and the round trip at the end shows that the serializers
        // still work.
        BuiltIns.Init();
        Serializer.InitRuntime();
        Deserializer.InitRuntime();
        TolloBuiltInTypesRegistration.InitRuntime();
        Assert.Equal("80 00 00 01 61 00", BuiltIns.Hex(TolloSerializer.Serialize("a")));
        Assert.Equal("a", TolloDeserializer.Deserialize<string?>(BuiltIns.Bytes("80 00 00 01 61 00")));
    }

    [Fact]
    public void Forged_counts_fail_before_allocating()
    {
        // The header claims a huge count while only one byte follows. Trusting it would reserve
        // memory for elements that are not there.
        byte[] data = BuiltIns.Bytes("FF FF FF FF 00");
        // Counts this thread's allocations only, so other threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ArgumentOutOfRangeException>(() => TolloDeserializer.Deserialize<List<string?>?>(data));
        Assert.Throws<ArgumentOutOfRangeException>(() => TolloDeserializer.Deserialize<object?[]?>(data));
        Assert.Throws<ArgumentOutOfRangeException>(() => TolloDeserializer.Deserialize<byte[]?>(data));
        Assert.Throws<ArgumentOutOfRangeException>(() => TolloDeserializer.Deserialize<string?>(data));
        // The 64 KB leave room for the four exceptions but not for a buffer sized from the claimed
        // count.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Fact]
    public void Object_arrays_nested_through_their_elements_stop_at_the_depth_limit()
    {
        // A registered type whose value is an object array: arrays inside arrays, one level each.
        TolloTypeMetadata.RegisterSerializer<Boxes?>((Boxes? b, ref Writer w) => { w.Write(Boxes.Id); Serializer.Serialize(b!.Items, ref w); }, false);
        // Both readers go through the object array reader again, so each Boxes adds one level of
        // nesting.
        TolloTypeMetadata.RegisterDeserializer<Boxes?>(
            Boxes.Id,
            (out Boxes? b, ref Reader r) => { r.Advance(4); Deserializer.Deserialize(out object?[]? items, ref r); b = new Boxes { Items = items }; },
            (ref Boxes? b, ref Reader r) => { r.Advance(4); Deserializer.Deserialize(out object?[]? items, ref r); b = new Boxes { Items = items }; },
            null!,
            null!,
            false);

        // Builds the given number of arrays, the innermost empty: Nest(1) is just the empty array,
        // and Nest(3) wraps it twice.
        static byte[] Nest(int levels)
        {
            object?[] inner = [];
            for (int i = 1; i < levels; i++)
            {
                inner = [new Boxes { Items = inner }];
            }

            return TolloSerializer.Serialize(inner);
        }

        object?[]? deep = TolloDeserializer.Deserialize<object?[]?>(Nest(256));
        int depth = 1;
        // Counts arrays from the outside in, starting at 1 for the outer one. The innermost array
        // has no element, so the pattern stops matching there; 255 wrappers give 256.
        for (; deep is [Boxes { Items: var items }]; depth++)
        {
            deep = items;
        }

        Assert.Equal(256, depth);
        // One level more than the limit must end in a catchable exception, since unbounded
        // recursion would overflow the stack and end the process.
        TolloNestingLimitException e = Assert.Throws<TolloNestingLimitException>(() => TolloDeserializer.Deserialize<object?[]?>(Nest(257)));
        Assert.Equal(256, e.Limit);
        // In place, the outer array counts as well: its element slot holds a value, so the element is read into it.
        object?[]? target = [new Boxes()];
        Assert.Throws<TolloNestingLimitException>(() => TolloDeserializer.DeserializeRef(ref target, Nest(257)));
    }

    private sealed class Boxes
    {
        /// <summary>
        /// The id in the stream selects the deserializer, so it must differ from Tagged.Id and from
        /// other registered ids.
        /// </summary>
        public const int Id = 0x7002;
        public object?[]? Items;
    }

    private sealed class Tagged
    {
        public const int Id = 0x7001;
        public int Value;
    }
}
