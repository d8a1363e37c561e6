/*
 * Checks the generated serializer byte for byte against reference output built by hand with Writer
 * calls, compared as hex strings. Make builds a SizedAll for a case name, Expected writes it one
 * member at a time, and the theory holds several Serialize entry points to those bytes before
 * reading them back. The other tests cover arrays and lists of generated types, types written with
 * an id, a value that changes between reads, and output past 2 GiB, which CountingSink tallies
 * without storing. The static constructor runs both Init calls before any test body.
 */
using Tollo.Core;
using Tollo.Generator.Tests.Types;

namespace Tollo.Generator.Tests;

/// <summary>
/// Values whose size is measured up front are written in one span; the bytes must be exactly what the writer's
/// forms produce member by member.
/// </summary>
public class SizedWriteTests
{
    static SizedWriteTests()
    {
        TolloGen.Serializer.Init();
        TolloGen.Deserializer.Init();
    }

    /// <summary>
    /// Each name is one run of the theory. Make has arms for "full" and "nulls" only, so "empties",
    /// like an unknown name, takes the default arm.
    /// </summary>
    public static TheoryData<string> Cases => new() { "full", "nulls", "empties" };

    private static SizedAll Make(string name) => name switch
    {
        "full" => new SizedAll
        {
            A = -5,
            B = long.MinValue,
            Flag = true,
            Opt = 300,
            Text = "héllo",
            Ints = [1, 2, 3],
            DoubleList = [0.5, -1],
            OptArr = [1, null],
            OptList = [null, 7],
            Nested = new Inner { X = 9, Tag = "in" },
            MaybeLabel = new Labeled { Id = 4, Label = "m" },
            Label = new Labeled { Id = 5, Label = null },
            P = new Point3 { X = 1, Y = 2, Z = 3 },
            InnerArr = [null, new Inner { X = 1, Tag = "" }],
            InnerList = [new Inner { X = 2, Tag = "two" }, null],
            Names = ["ab", null, ""],
            Bits = [true, false],
        },
        "nulls" => new SizedAll(),
        _ => new SizedAll
        {
            Text = "",
            Ints = [],
            DoubleList = [],
            OptArr = [],
            OptList = [],
            InnerArr = [],
            InnerList = [],
            Names = [],
            Bits = [],
        },
    };

    // The reference bytes, written with the writer's public forms one member at a time.
    private static byte[] Expected(SizedAll v)
    {
        TolloArrayBufferWriter buffer = new(16);
        Writer w = new(buffer);
        // The leading 1 marks a non-null object. Members follow in the order SizedAll declares
        // them, so a member added or moved there has to be added or moved here too.
        w.Write((byte)1);
        w.Write(v.A);
        w.Write(v.B);
        w.Write(v.Flag);
        w.Write<short>(v.Opt);
        w.Write(v.Text);
        w.Write<int>(v.Ints);
        w.Write<double>(v.DoubleList);
        w.Write<int>(v.OptArr);
        w.Write<long>(v.OptList);
        WriteInner(ref w, v.Nested);
        // A nullable struct carries a presence byte, 1 or 0, before its members. The plain Label
        // below has none, because it cannot be missing.
        if (v.MaybeLabel is { } label)
        {
            w.Write((byte)1);
            w.Write(label.Id);
            w.Write(label.Label);
        }
        else
        {
            w.Write((byte)0);
        }

        w.Write(v.Label.Id);
        w.Write(v.Label.Label);
        w.Write(v.P);
        WriteInners(ref w, v.InnerArr);
        // Copied to an array only to share the helper; the null-conditional call keeps a null list
        // null, so it still becomes a single 0 byte.
        WriteInners(ref w, v.InnerList?.ToArray());
        if (v.Names is null)
        {
            w.Write((byte)0);
        }
        else
        {
            // An empty list writes a header for zero items, which differs from the lone 0 byte of
            // a null list, so a read can tell the two apart.
            w.UnsafeWrite(TypeCollector.GetCollectionHeader(v.Names.Count));
            foreach (string? name in v.Names)
            {
                // Reserves four bytes ahead of the name and keeps their position, since the length
                // is known only once the name is written; PutLength then fills them in. A null
                // name gets this slot as well.
                int pos = w.Advance(4);
                w.Write(name);
                w.PutLength(pos);
            }
        }

        w.Write<bool>(v.Bits);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes 0 for null, or 1 and then the members. Taking the writer by ref makes the caller's
    /// own writer move forward instead of a copy.
    /// </summary>
    private static void WriteInner(ref Writer w, Inner? inner)
    {
        if (inner is null)
        {
            w.Write((byte)0);
            return;
        }

        w.Write((byte)1);
        w.Write(inner.X);
        w.Write(inner.Tag);
    }

    private static void WriteInners(ref Writer w, Inner?[]? inners)
    {
        if (inners is null)
        {
            w.Write((byte)0);
            return;
        }

        w.UnsafeWrite(TypeCollector.GetCollectionHeader(inners.Length));
        foreach (Inner? inner in inners)
        {
            WriteInner(ref w, inner);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void MeasuredWriteMatchesTheWriterFormsOnEveryPath(string name)
    {
        SizedAll value = Make(name);
        byte[] expected = Expected(value);

        // Straight into the result array.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(TolloSerializer.Serialize(value)));

        // Into a caller's sink that already holds bytes: the one span starts at the sink's end.
        TolloArrayBufferWriter sink = new(1);
        // The span may be longer than the three bytes asked for, so it is sliced before filling.
        // These marker bytes must survive in front of the serialized value.
        sink.GetSpan(3)[..3].Fill(0xEE);
        sink.Advance(3);
        TolloSerializer.Serialize(value, sink);
        Assert.Equal("EEEEEE" + Convert.ToHexString(expected), Convert.ToHexString(sink.WrittenSpan));

        // Through the boxed entry point, chosen by the runtime type.
        byte[] boxed = TolloSerializer.Serialize((object)value);
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(boxed));

        // Reads the reference bytes, not the serializer's own output, then writes the result
        // again. A member lost on reading, or a null turned into an empty collection, would change
        // the second set of bytes.
        SizedAll back = TolloDeserializer.Deserialize<SizedAll>(expected)!;
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(TolloSerializer.Serialize(back)));
    }

    [Fact]
    public void AnArrayOfGeneratedTypesIsWrittenStraightIntoTheResult()
    {
        SizedAll[] values = [Make("full"), null!, Make("empties")];
        TolloArrayBufferWriter buffer = new(16);
        Writer w = new(buffer);
        w.UnsafeWrite(TypeCollector.GetCollectionHeader(values.Length));
        foreach (SizedAll v in values)
        {
            if (v is null)
            {
                w.Write((byte)0);
            }
            else
            {
                // Expected already starts with the element's presence byte, so its bytes are
                // appended raw; a length header here would not belong to the format.
                w.WriteSpanWithoutHeader<byte>(Expected(v));
            }
        }

        byte[] bytes = TolloSerializer.Serialize(values);
        Assert.Equal(Convert.ToHexString(buffer.WrittenSpan), Convert.ToHexString(bytes));
        // A list must give the same bytes as an array with the same elements.
        Assert.Equal(bytes, TolloSerializer.Serialize(new List<SizedAll>(values)));

        // Read in place: an array of the same length and its elements are reused.
        SizedAll first = new();
        SizedAll[] target = [first, new SizedAll(), new SizedAll()];
        SizedAll[] before = target;
        TolloDeserializer.Deserialize<SizedAll[]>(bytes, ref target);
        Assert.Same(before, target);
        Assert.Same(first, target[0]);
        Assert.Equal(("héllo", 7L), (target[0].Text, target[0].OptList![1]));
        // The slot held an object before the read, so null here shows that a null element
        // overwrites what was there.
        Assert.Null(target[1]);
        Assert.Empty(target[2].Names!);
    }

    [Fact]
    public void TypesWithIdsWriteTheSameBytesDirectlyAndThroughTheirBases()
    {
        Square square = new() { Name = "sq", Sides = 4, Side = 2.5 };
        TolloArrayBufferWriter buffer = new(16);
        Writer w = new(buffer);
        // The type id stands where other classes have their presence byte, and the members follow
        // from the base down: Name, Sides, Side.
        w.Write(TolloGen.TolloTypeConst.Tollo_Generator_Tests_Types_Square);
        w.Write(square.Name);
        w.Write(square.Sides);
        w.Write(square.Side);
        string expected = Convert.ToHexString(buffer.WrittenSpan);

        Assert.Equal(expected, Convert.ToHexString(TolloSerializer.Serialize(square)));
        // The static type is now a base, yet the id and Side must still be written, so the runtime
        // type decides the output.
        Assert.Equal(expected, Convert.ToHexString(TolloSerializer.Serialize<Polygon>(square)));
        Assert.Equal(expected, Convert.ToHexString(TolloSerializer.Serialize<Shape>(square)));

        // A top-level array of a base type dispatches each element by its runtime type.
        Shape?[] shapes = [square, null, new Circle { Name = "c", Radius = 1 }, new Polygon { Name = "p", Sides = 3 }];
        Shape?[] back = TolloDeserializer.Deserialize<Shape?[]>(TolloSerializer.Serialize(shapes))!;
        Assert.Equal(
            [typeof(Square), null, typeof(Circle), typeof(Polygon)],
            back.Select(s => s?.GetType()));
        Assert.Equal((4, 2.5), (((Square)back[0]!).Sides, ((Square)back[0]!).Side));

        List<Polygon> polygons = [square, new Polygon { Name = "q", Sides = 5 }];
        List<Polygon> listBack = TolloDeserializer.Deserialize<List<Polygon>>(TolloSerializer.Serialize(polygons))!;
        Assert.Equal([("sq", 4), ("q", 5)], listBack.Select(p => (p.Name, p.Sides)));
        // The list is declared with Polygon elements, so getting a Square back shows that the id,
        // not the declared type, picks what is created.
        Assert.IsType<Square>(listBack[0]);
    }

    [Fact]
    public void AValueChangedBetweenMeasuringAndWritingFailsInsteadOfCommitting()
    {
        TolloArrayBufferWriter sink = new(16);
        // Text gives 8 characters on its first read and 7 on its second, so the size measured no
        // longer fits what is written. The sink must then show nothing as written.
        Assert.Throws<InvalidOperationException>(() => TolloSerializer.Serialize(new Shrinking(), sink));
        Assert.Equal(0, sink.WrittenCount);
    }

    [Fact]
    public void AValueMeasuredPastTheLargestArrayIsWrittenMemberByMember()
    {
        // 520 times the same 4 MiB chunk: over 2 GiB written, so no single span can hold it.
        int[] chunk = new int[1 << 20];
        // Only the final int is non-zero, so its little-endian bytes 4, 3, 2, 1 at the end of the
        // output show that the last chunk was written to its end.
        chunk[^1] = 0x01020304;
        Bulk bulk = new() { Chunks = [.. Enumerable.Repeat(chunk, 520)] };
        CountingSink sink = new();
        TolloSerializer.Serialize(bulk, sink);
        // One presence byte, a 4-byte list header, then 520 chunks of 4 + 4,194,304 bytes:
        // 2,181,040,165 in total, above int.MaxValue. The 520L keeps the product in long
        // arithmetic.
        Assert.Equal(1 + 4 + (520L * (4 + chunk.Length * 4)), sink.Count);
        Assert.Equal([4, 3, 2, 1], sink.Last);
    }

    /// <summary>Counts what is written and keeps the last four bytes, holding no more than one request at a time.</summary>
    private sealed class CountingSink : ITolloBufferWriter
    {
        private byte[] _buffer = new byte[256];

        public long Count { get; private set; }

        public byte[] Last { get; private set; } = [];

        /// <summary>
        /// Throws OverflowException once Count passes int.MaxValue, rather than returning a wrapped
        /// number; the large test reads Count instead.
        /// </summary>
        public int WrittenCount => checked((int)Count);

        public ReadOnlySpan<byte> WrittenSpan => throw new NotSupportedException();

        public ReadOnlyMemory<byte> WrittenMemory => throw new NotSupportedException();

        public void Advance(int count)
        {
            Count += count;
            // Looks only at the current call: an Advance of fewer than four bytes leaves a shorter
            // Last, and earlier bytes are not joined on.
            Last = [.. _buffer.AsSpan(0, count)[^Math.Min(4, count)..]];
        }

        public Memory<byte> GetMemory(int sizeHint = 0) => Reserve(sizeHint);

        public Span<byte> GetSpan(int sizeHint = 0) => Reserve(sizeHint);

        private byte[] Reserve(int sizeHint)
        {
            // Growing drops the old contents, which is fine because Advance has already counted
            // them. Otherwise the same array is handed out again and overwritten.
            if (sizeHint > _buffer.Length)
            {
                _buffer = new byte[sizeHint];
            }

            return _buffer;
        }
    }
}
