/*
 * Feeds generated readers byte streams that nest too deep, claim too many elements, hold null keys
 * or are altered at random, and checks which exception ends the read and, for forged counts, how
 * much memory it took. The static constructor registers the generated code first. The depth tests
 * build values with small builders, write them with TolloSerializer and read them back around the
 * limit of 256. The count and key tests use hand-written hex, which depends on the member order of
 * StructHolder and Drawing. The last test runs samples and Fuzz inputs through a table of read
 * forms.
 */
using Tollo.Core;
using Tollo.Core.Tests;
using Tollo.Generator.Tests.Types;

namespace Tollo.Generator.Tests;

/// <summary>Generated readers against damaged and hostile data: depth, forged counts, null keys, and fuzzed input.</summary>
public class HostileDataTests
{
    /// <summary>
    /// The runtime runs this once, before the first instance exists or ForgedCountNames is read, so
    /// no test meets a reader that is not yet registered. Field initializers run earlier still, so
    /// they may store delegates but must not read data.
    /// </summary>
    static HostileDataTests()
    {
        TolloGen.Serializer.Init();
        TolloGen.Deserializer.Init();
    }

    /// <summary>
    /// Builds from the tail up, so the head has Value 1 and the last node has Value length:
    /// Chain(3) gives 1, 2, 3. One node is made before the loop, so a length of 0 still yields one.
    /// </summary>
    private static Node Chain(int length)
    {
        Node head = new() { Value = length };
        for (int i = length - 1; i > 0; i--)
        {
            head = new Node { Value = i, Next = head };
        }

        return head;
    }

    [Fact]
    public void A_self_referential_type_nests_up_to_the_limit_and_no_further()
    {
        // Each node is one level, so 256 nodes sit exactly on the limit and must still read.
        Node back = TolloDeserializer.Deserialize<Node>(TolloSerializer.Serialize(Chain(256)))!;
        int length = 1;
        for (Node n = back; n.Next is not null; n = n.Next)
        {
            length++;
        }

        Assert.Equal(256, length);

        // One level too many can be written without error; it is the read that refuses it.
        byte[] tooDeep = TolloSerializer.Serialize(Chain(257));
        Assert.Equal(256, Assert.Throws<TolloNestingLimitException>(() => TolloDeserializer.Deserialize<Node>(tooDeep)).Limit);
        // The in-place read is checked apart from the plain one. This target has no Next, so the
        // nodes below it must come from the read.
        Node? target = new();
        Assert.Throws<TolloNestingLimitException>(() => TolloDeserializer.DeserializeRef(ref target, tooDeep));

        // 1 MiB of 01 bytes reads as a chain of presence bytes and values a million levels deep.
        byte[] ones = new byte[1 << 20];
        ones.AsSpan().Fill(1);
        Assert.Throws<TolloNestingLimitException>(() => TolloDeserializer.Deserialize<Node>(ones));

        // A reader built with a higher limit takes the deeper chain.
        Reader reader = new(tooDeep, 300);
        // The limit belongs to the reader, not to the type or the data: the 257 levels refused
        // above pass under 300. Value 1 is the head's.
        TolloDeserializer.Deserialize(out Node? deeper, ref reader);
        Assert.Equal(1, deeper!.Value);

        // The depth is that of one value, never the sum over values side by side: 300 short chains in a list read.
        byte[] wide = TolloSerializer.Serialize<List<Node>>([.. Enumerable.Range(0, 300).Select(_ => Chain(2))]);
        Assert.Equal(300, TolloDeserializer.Deserialize<List<Node>>(wide)!.Count(n => n.Next!.Value == 2));
    }

    [Fact]
    public void Two_types_that_hold_each_other_beside_plain_members_nest_up_to_the_limit_and_no_further()
    {
        // Wraps a Ping and a Pong around the head per round, so the chain starts and ends with a
        // Ping and its length is odd. Alternate(5) runs for i = 3 and 1 and gives 1 + 2 * 2 = 5
        // levels; an even argument gives one level more than asked, which is why the test uses 255
        // and 257 rather than 256.
        static byte[] Alternate(int levels)
        {
            Ping head = new() { Hits = levels };
            for (int i = levels - 2; i >= 0; i -= 2)
            {
                head = new Ping { Hits = i, Next = new Pong { Misses = i + 1, Next = head } };
            }

            return TolloSerializer.Serialize(head);
        }

        int levels = 0;
        for (Ping? ping = TolloDeserializer.Deserialize<Ping>(Alternate(255)); ping is not null; ping = ping.Next?.Next)
        {
            // A Ping with a Pong below it counts for both, the last Ping for itself: 127 * 2 + 1 =
            // 255.
            levels += ping.Next is null ? 1 : 2;
        }

        Assert.Equal(255, levels);
        Assert.Equal(256, Assert.Throws<TolloNestingLimitException>(() => TolloDeserializer.Deserialize<Ping>(Alternate(257))).Limit);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Values_nested_through_the_registry_stop_at_the_limit(bool inPlace)
    {
        // Mixes the base type and its subtype level by level, each written behind the Tree type
        // and so found by its type id. The last round decides the outermost type: i = 255 makes a
        // Leaf for 256 levels, i = 256 a Tree for 257.
        static byte[] Nest(int levels)
        {
            Tree tree = new Leaf { Weight = levels };
            for (int i = 1; i < levels; i++)
            {
                tree = i % 2 == 0 ? new Tree { Child = tree } : new Leaf { Weight = i, Child = tree };
            }

            return TolloSerializer.Serialize(tree);
        }

        // In place, the target starts as the other type than the outermost value in the data, here
        // a Tree against a Leaf and below a Leaf against a Tree.
        Tree? target = inPlace ? new Tree() : null;
        TolloDeserializer.DeserializeRef(ref target, Nest(256));
        int depth = 1;
        for (Tree t = target!; t.Child is not null; t = t.Child)
        {
            depth++;
        }

        Assert.Equal(256, depth);
        Assert.Throws<TolloNestingLimitException>(() =>
        {
            Tree? again = inPlace ? new Leaf() : null;
            TolloDeserializer.DeserializeRef(ref again, Nest(257));
        });
    }

    // Each stream claims more elements than its bytes can hold (most 2^31 - 1, header FF FF FF FF, a few bytes in);
    // nothing may be allocated for that count.
    private delegate void Read(byte[] data);

    /// <summary>
    /// Hex stream and read call by case name. In the member cases 01 marks the holder as present
    /// and each 00 after it is a null member, so the number of zeros picks the member the forged
    /// header lands on: three zeros reach the fourth member of StructHolder. Adding or moving a
    /// member there means changing these streams.
    /// </summary>
    private static readonly Dictionary<string, (string Hex, Read Read)> ForgedCounts = new()
    {
        ["HPoint[]"] = ("FF FF FF FF 00", d => TolloDeserializer.Deserialize<HPoint[]>(d)),
        ["ref HPoint[]"] = ("FF FF FF FF 00", IntoArray),
        ["List<HPoint>"] = ("FF FF FF FF 00", d => TolloDeserializer.Deserialize<List<HPoint>>(d)),
        ["ref List<HPoint>"] = ("FF FF FF FF 00", IntoList),
        ["member HPoint[]"] = ("01 FF FF FF FF 00", d => TolloDeserializer.Deserialize<StructHolder>(d)),
        ["member List<HPoint>"] = ("01 00 FF FF FF FF 00", d => TolloDeserializer.Deserialize<StructHolder>(d)),
        ["Dictionary<int, HPoint>"] = ("01 00 00 FF FF FF FF 00", d => TolloDeserializer.Deserialize<StructHolder>(d)),
        ["Dictionary<HPoint, int>"] = ("01 00 00 00 FF FF FF FF 00", d => TolloDeserializer.Deserialize<StructHolder>(d)),
        ["Dictionary<string, int>"] = ("01 00 00 00 00 FF FF FF FF 00", d => TolloDeserializer.Deserialize<StructHolder>(d)),
        ["ref Dictionary<Inner, string>"] = ("01 00 00 00 00 00 FF FF FF FF 00", IntoHolder),
        ["List<Shape>"] = ("01 FF FF FF FF 00", d => TolloDeserializer.Deserialize<Drawing>(d)),
        ["Shape[]"] = ("FF FF FF FF 00", d => TolloDeserializer.Deserialize<Shape[]>(d)),
        // 100,000 entries in 400,000 bytes: room for the values alone, but each entry needs a key byte as well.
        ["Dictionary<string, int> keys counted"] = ("01 00 00 00 00 80 01 86 A0" + string.Concat(Enumerable.Repeat(" 00", 400_000)), d => TolloDeserializer.Deserialize<StructHolder>(d)),
    };

    /// <summary>
    /// Hands out names only, because GeneratedAtRunTimeTests passes the same rows to a recompiled
    /// copy of this class, which then looks the name up in its own ForgedCounts with its own types.
    /// </summary>
    public static TheoryData<string> ForgedCountNames => new(ForgedCounts.Keys);

    /// <summary>
    /// Starts from an array that already exists, so the count is met on the path that reads into a
    /// given instance.
    /// </summary>
    private static void IntoArray(byte[] data)
    {
        HPoint[]? array = [new HPoint()];
        TolloDeserializer.DeserializeRef(ref array, data);
    }

    private static void IntoList(byte[] data)
    {
        List<HPoint>? list = [new HPoint()];
        TolloDeserializer.DeserializeRef(ref list, data);
    }

    /// <summary>
    /// ByInner is the one collection set, so the read finds a dictionary to fill when it reaches
    /// the forged header.
    /// </summary>
    private static void IntoHolder(byte[] data)
    {
        StructHolder? holder = new() { ByInner = [] };
        TolloDeserializer.DeserializeRef(ref holder, data);
    }

    [Theory]
    [MemberData(nameof(ForgedCountNames))]
    public void Forged_counts_fail_out_of_range_before_allocating(string name)
    {
        (string hex, Read read) = ForgedCounts[name];
        byte[] data = Hex.Bytes(hex);
        // Taken after the hex is decoded, so the input does not count. The counter is per thread,
        // so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ArgumentOutOfRangeException>(() => read(data));
        // The 64 KiB leave room for the exception and the assertion, yet lie far below the forged
        // counts: even the smallest, 100,000 entries with int values, would need 400,000 bytes for
        // the values alone.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
    }

    [Theory]
    [InlineData("01 00 00 00 00 80 00 00 01 00 01 00 00 00 00")]
    [InlineData("01 00 00 00 00 00 80 00 00 01 00 00")]
    public void Null_dictionary_keys_fail_with_the_library_error(string hex)
    {
        // Both streams hold one entry, 80 00 00 01, whose key is the byte 00. The first puts it in
        // ByName with the int 1 as value, the second in ByInner with a null text as value.
        // Assert.Throws wants this exact type, so a subclass or the dictionary's own
        // ArgumentNullException would fail.
        TolloException e = Assert.Throws<TolloException>(() => TolloDeserializer.Deserialize<StructHolder>(Hex.Bytes(hex)));
        Assert.Contains("null dictionary key", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Generated_readers_fail_only_with_the_library_errors_and_allocate_by_the_input()
    {
        byte[] idMin = TolloSerializer.Serialize<Shape>(new Circle { Name = "c", Radius = 1 });
        // Overwrites the type id, the first four bytes of a value written as Shape, and leaves a
        // valid body behind it.
        BitConverter.TryWriteBytes(idMin, int.MinValue);
        List<byte[]> samples =
        [
            TolloSerializer.Serialize(new Drawing { Shapes = [new Square { Name = "s", Sides = 4, Side = 2 }, null, new Circle { Radius = 3 }], Main = new Polygon { Sides = 5 }, Outline = new Square() }),
            TolloSerializer.Serialize<Shape>(new Square { Name = "sq", Sides = 4, Side = 1.5 }),
            idMin,
            Hex.Bytes("00 00 00 80"),
            TolloSerializer.Serialize(Chain(40)),
            TolloSerializer.Serialize(new StructHolder
            {
                Points = [new HPoint { X = 1, Label = "a" }, new HPoint { X = 2 }],
                PointList = [new HPoint { X = 3, Label = "" }],
                ById = new() { [1] = new HPoint { X = 4, Label = "d" } },
                ByPoint = new() { [new HPoint { X = 5, Label = "k" }] = 6 },
                ByName = new() { ["n"] = 7, [""] = 8 },
                ByInner = new() { [new Inner { X = 9, Tag = "i" }] = "v" },
            }),
            TolloSerializer.Serialize(new Marked { One = new Mark { Code = 1, Note = "m" }, Many = [new Flag { On = true }, new PlainMark { A = 2 }, null] }),
            TolloSerializer.Serialize(new Collections { Inners = [new Inner { X = 1, Tag = "t" }, null], ByName = new() { ["k"] = new Inner() }, Jagged = [[1, 2], null] }),
        ];

        (string Name, Action<byte[]> Read)[] forms =
        [
            ("Drawing", d => TolloDeserializer.Deserialize<Drawing>(d)),
            ("ref Drawing", d => { Drawing? v = new() { Shapes = [new Circle()] }; TolloDeserializer.DeserializeRef(ref v, d); }),
            ("Shape", d => TolloDeserializer.Deserialize<Shape>(d)),
            ("ref Shape", d => { Shape? v = new Square(); TolloDeserializer.DeserializeRef(ref v, d); }),
            ("boxed by id", d => TolloDeserializer.Deserialize(d, null)),
            ("Node", d => TolloDeserializer.Deserialize<Node>(d)),
            ("StructHolder", d => TolloDeserializer.Deserialize<StructHolder>(d)),
            ("ref StructHolder", d => { StructHolder? v = new() { Points = [new HPoint()], ByName = [] }; TolloDeserializer.DeserializeRef(ref v, d); }),
            ("HPoint[]", d => TolloDeserializer.Deserialize<HPoint[]>(d)),
            ("List<HPoint>", d => TolloDeserializer.Deserialize<List<HPoint>>(d)),
            ("Marked", d => TolloDeserializer.Deserialize<Marked>(d)),
            ("IMarker", d => TolloDeserializer.Deserialize<IMarker>(d)),
            ("Collections", d => TolloDeserializer.Deserialize<Collections>(d)),
        ];

        // A seeded Random repeats its numbers, so the same Fuzz.Seed hands Fuzz.Next the same
        // sequence again.
        Random random = new(Fuzz.Seed);
        for (int i = 0; i < Fuzz.Iterations; i++)
        {
            // The first eight rounds read the samples unaltered; from the ninth on the input comes
            // from Fuzz.Next.
            byte[] input = i < samples.Count ? samples[i] : Fuzz.Next(random, samples);
            // Every input goes through all 13 forms, so most reads also meet bytes written for
            // another type. The in-place forms build a new target per call, so a failed read
            // leaves nothing behind for the next.
            foreach ((string name, Action<byte[]> read) in forms)
            {
                Fuzz.Check(input, read, name);
            }
        }
    }
}
