/*
 * Tests generated serializers from the outside. Module compiles ModuleSource once and loads it;
 * tests then name a public method of the compiled Probe class, which Call invokes by reflection.
 * The first such call runs Probe's static constructor, which registers the generated serializers
 * and deserializers. This project cannot name the module's types, so Probe works with them and
 * returns strings, string arrays or a long. The order of values in a Probe method and in its
 * expected literal must therefore change together. The last test builds a separate module to
 * observe registration without that constructor.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;
using Tollo.Core;

namespace Tollo.Generator.Tests;

/// <summary>
/// The generator run here, on a module compiled and loaded at run time: the bytes its code writes, the values it
/// reads back, its registrations and its nesting counts. A small driver compiled into the module calls the
/// generated code with the module's own types.
/// </summary>
public class CompiledModuleTests
{
    /// <summary>
    /// The expected bytes in the tests depend on the order and types of the members declared here,
    /// so adding or moving a member changes the hex. Probe has two helpers for its reports: Hex
    /// shows the serialized bytes, and Back sends a value through serialization and returns the
    /// copy. A new type whose flattened name starts with Emit_Check_A_B would also change the count
    /// in the test of clashing names.
    /// </summary>
    private const string ModuleSource = """
        using System;
        using System.Collections.Generic;
        using System.Linq;
        using Tollo.Core;

        namespace Emit.Check
        {
            [TolloType] public sealed class Item { public int Id; public string Name; }

            [TolloType] public struct Spot { public int X; public string Label; }

            // Elements of the smallest sizes a forged count is measured against: a type id, or a plain member and a text.
            [TolloType] public class Unit { public int Hp; }

            [TolloType] public struct S16 { public short A; public string S; }

            [TolloType] public struct S32 { public int A; public string S; }

            [TolloType] public struct S64 { public long A; public string S; }

            [TolloType] public sealed class Crowd { public List<Unit> Units; public List<S16> Shorts; public List<S32> Ints; public List<S64> Longs; }

            [TolloType] public struct Raw { public float X; public float Y; public float Z; }

            // A run of plain members of mixed sizes, in a type not measured up front (it holds a dictionary).
            [TolloType] public sealed class Packed { public byte B; public int I; public short S; public long L; public string T; public Dictionary<string, Item> Map; }

            [TolloType] public sealed class Bag { public int N; public Dictionary<string, Item> ByName; public Item[] Items; public List<string> Names; }

            [TolloType] public abstract class Shape { public string Name; public Dictionary<string, int> Notes; }

            [TolloType] public class Poly : Shape { public int Sides; }

            [TolloType] public sealed class Square : Poly { public double Side; }

            [TolloType] public sealed class Round : Shape { public double Radius; }

            [TolloType] public sealed class Holder { public Bag Bag; public Shape Shape; public Round Round; public Dictionary<string, Item> Map; public Bag[] Bags; }

            // Every member form whose size is known from the value alone: measured, then written in one span.
            [TolloType]
            public sealed class Tagged
            {
                public int Id; public bool On; public int? Opt; public string Text; public int[] Ints; public List<int> IntList;
                public List<string> Lines; public Spot? Maybe; public string[] Tags; public List<Item> Items; public Item Main;
            }

            [TolloType] public interface IMark { }

            [TolloType] public struct Mark : IMark { public int Code; public string Note; }

            [TolloType] public struct PlainMark : IMark { public int A; public int B; }

            [TolloType(allowInheritance: false)] public class Flat { public int A; public string B; }

            [TolloType] public sealed class Link { public int Value; public Link Next; }

            [TolloType] public sealed class Solo { public Solo Next; }

            [TolloType] public sealed class Kids { public List<Kids> Children; }

            [TolloType] public sealed class Keyed { public Dictionary<Keyed, int> ByKey; }

            [TolloType] public sealed class Ping { public int Hits; public Pong Next; }

            [TolloType] public sealed class Pong { public int Misses; public Ping Next; }

            [TolloType] public sealed class Top { public int A; public Mid M; public List<Mid> Ms; public Dictionary<Leaf, Mid> Map; }

            [TolloType] public sealed class Mid { public Leaf L; public string S; }

            [TolloType] public sealed class Leaf { public int X; }

            [TolloType] public class A_B { public int X; }

            public class A { [TolloType] public class B { public int Y; } }

            public static class Probe
            {
                static Probe()
                {
                    TolloGen.Serializer.Init();
                    TolloGen.Deserializer.Init();
                }

                private static string Hex<T>(T value) => Convert.ToHexString(TolloSerializer.Serialize(value));

                private static T Back<T>(T value) => TolloDeserializer.Deserialize<T>(TolloSerializer.Serialize(value));

                public static string PackedForm()
                {
                    Packed p = new Packed { B = 1, I = 2, S = 3, L = 4, T = "ab" };
                    Packed b = Back(p);
                    return Hex(p) + "|" + string.Join(",", b.B, b.I, b.S, b.L, b.T, b.Map == null);
                }

                public static string RawForm() => Hex(new Raw { X = 1, Y = 2, Z = 3 });

                public static string NullMembers() => Hex(new Holder());

                public static string FilledMembers()
                {
                    Holder h = Back(new Holder
                    {
                        Bag = new Bag { N = 7, ByName = new Dictionary<string, Item> { ["a"] = new Item { Id = 1, Name = "one" }, ["n"] = null }, Items = new[] { new Item { Id = 2 }, null }, Names = new List<string> { "x", null } },
                        Shape = new Square { Name = "sq", Sides = 4, Side = 1.5, Notes = new Dictionary<string, int> { ["k"] = 3 } },
                        Map = new Dictionary<string, Item>(),
                        Bags = new[] { new Bag { N = 1 }, null },
                    });
                    Square sq = (Square)h.Shape;
                    return string.Join("|", h.Bag.N, h.Bag.ByName["a"].Name, h.Bag.ByName["n"] == null, h.Bag.Items[0].Id, h.Bag.Items[1] == null,
                        string.Join(",", h.Bag.Names.Select(n => n ?? "null")), sq.Name, sq.Sides, sq.Side, sq.Notes["k"], h.Map.Count, h.Bags.Length, h.Bags[0].N, h.Bags[1] == null);
                }

                public static Tagged MakeTagged() => new Tagged
                {
                    Id = 5, On = true, Opt = 6, Text = "t", Ints = new[] { 1, 2 }, IntList = new List<int> { 3 }, Lines = new List<string> { "l", null },
                    Maybe = new Spot { X = 8, Label = "s" }, Tags = new[] { "a", null, "" }, Items = new List<Item> { new Item { Id = 9, Name = "i" }, null }, Main = new Item { Id = 10, Name = "m" },
                };

                public static string TaggedBack()
                {
                    Tagged t = Back(MakeTagged());
                    return string.Join("|", t.Id, t.On, t.Opt, t.Text, string.Join(",", t.Ints), string.Join(",", t.IntList), string.Join(",", t.Lines.Select(s => s ?? "null")),
                        t.Maybe.Value.X, t.Maybe.Value.Label, string.Join(",", t.Tags.Select(s => s ?? "null")), t.Items[0].Id, t.Items[0].Name, t.Items[1] == null, t.Main.Id, t.Main.Name);
                }

                public static string Sequences()
                {
                    Item[] items = Back(new[] { new Item { Id = 1, Name = "a" }, null });
                    List<Item> list = Back(new List<Item> { new Item { Id = 2 } });
                    Item[] nulls = Back(new Item[] { null, null });
                    Spot[] spots = Back(new[] { new Spot { X = 3, Label = "s" } });
                    List<Spot> spotList = Back(new List<Spot> { new Spot { X = 4 } });
                    Bag[] bags = Back(new[] { new Bag { N = 5, ByName = new Dictionary<string, Item> { ["k"] = new Item { Id = 6 } } }, null });
                    List<Bag> bagList = Back(new List<Bag> { new Bag { N = 7 } });
                    Shape[] shapes = Back(new Shape[] { new Square { Side = 2 }, null, new Poly { Sides = 3 }, new Round { Radius = 1 } });
                    List<Poly> polys = Back(new List<Poly> { new Square { Sides = 4 }, new Poly() });
                    return string.Join("|", items[0].Id, items[0].Name, items[1] == null, list[0].Id, nulls.Length, nulls.All(n => n == null), spots[0].X, spots[0].Label, spotList[0].X,
                        bags[0].N, bags[0].ByName["k"].Id, bags[1] == null, bagList[0].N, string.Join(",", shapes.Select(s => s?.GetType().Name ?? "null")), ((Square)shapes[0]).Side,
                        string.Join(",", polys.Select(p => p.GetType().Name)));
                }

                private sealed class Recorder : ITolloBufferWriter
                {
                    private readonly System.Buffers.ArrayBufferWriter<byte> _inner = new System.Buffers.ArrayBufferWriter<byte>();

                    public readonly List<int> Requests = new List<int>();

                    public int WrittenCount => _inner.WrittenCount;

                    public ReadOnlySpan<byte> WrittenSpan => _inner.WrittenSpan;

                    public ReadOnlyMemory<byte> WrittenMemory => _inner.WrittenMemory;

                    public void Advance(int count) => _inner.Advance(count);

                    public Memory<byte> GetMemory(int sizeHint = 0)
                    {
                        Requests.Add(sizeHint);
                        return _inner.GetMemory(sizeHint);
                    }

                    public Span<byte> GetSpan(int sizeHint = 0)
                    {
                        Requests.Add(sizeHint);
                        return _inner.GetSpan(sizeHint);
                    }
                }

                private static string Requests<T>(T value)
                {
                    Recorder r = new Recorder();
                    TolloSerializer.Serialize(value, r);
                    return string.Join(",", r.Requests) + " of " + r.WrittenCount;
                }

                public static string[] SinkRequests() => new[]
                {
                    Requests(MakeTagged()),
                    Requests(new[] { MakeTagged(), null }),
                    Requests(new List<Item> { new Item { Id = 1, Name = "x" } }),
                };

                public static string InPlace()
                {
                    Item kept = new Item { Id = 1 };
                    Item target = kept;
                    TolloDeserializer.DeserializeRef(ref target, TolloSerializer.Serialize(new Item { Id = 2, Name = "two" }));
                    string single = string.Join(",", ReferenceEquals(kept, target), target.Id, target.Name);

                    Item first = new Item();
                    Item[] array = new[] { first, new Item() };
                    Item[] sameArray = array;
                    TolloDeserializer.Deserialize(TolloSerializer.Serialize(new[] { new Item { Id = 3 }, new Item { Id = 4 } }), ref array);
                    string same = string.Join(",", ReferenceEquals(sameArray, array), ReferenceEquals(first, array[0]), array[0].Id, array[1].Id);

                    Item[] shorter = new[] { new Item() };
                    TolloDeserializer.Deserialize(TolloSerializer.Serialize(new[] { new Item { Id = 5 }, new Item { Id = 6 } }), ref shorter);
                    string grown = string.Join(",", shorter.Length, shorter[0].Id, shorter[1].Id);

                    Item head = new Item();
                    List<Item> list = new List<Item> { head };
                    List<Item> sameList = list;
                    TolloDeserializer.Deserialize(TolloSerializer.Serialize(new List<Item> { new Item { Id = 7 }, new Item { Id = 8 } }), ref list);
                    string listed = string.Join(",", ReferenceEquals(sameList, list), ReferenceEquals(head, list[0]), string.Join("+", list.Select(i => i.Id)));
                    return string.Join("|", single, same, grown, listed);
                }

                public static string Marks()
                {
                    byte[] held = TolloSerializer.Serialize<IMark>(new Mark { Code = 5, Note = "n" });
                    Mark back = (Mark)TolloDeserializer.Deserialize<IMark>(held);
                    byte[] plain = TolloSerializer.Serialize<IMark>(new PlainMark { A = 1, B = 2 });
                    PlainMark plainBack = (PlainMark)TolloDeserializer.Deserialize<IMark>(plain);
                    return string.Join("|", BitConverter.ToInt32(held, 0) == TolloGen.TolloTypeConst.Emit_Check_Mark, back.Code, back.Note, Hex(new Mark { Code = 5 }),
                        BitConverter.ToInt32(plain, 0) == TolloGen.TolloTypeConst.Emit_Check_PlainMark, Convert.ToHexString(plain, 4, plain.Length - 4), plainBack.A, plainBack.B);
                }

                public static string FlatForm()
                {
                    Flat f = Back(new Flat { A = 3, B = "b" });
                    return string.Join("|", f.A, f.B, Hex(new Flat { A = 3 }));
                }

                public static string Forwarders()
                {
                    TolloArrayBufferWriter buffer = new TolloArrayBufferWriter(16);
                    Writer writer = new Writer(buffer);
                    TolloGen.Serializer.Serialize(new Item { Id = 4, Name = "f" }, ref writer);
                    byte[] bytes = buffer.WrittenSpan.ToArray();
                    Reader reader = new Reader(bytes);
                    TolloGen.Deserializer.Deserialize(out Item fresh, ref reader);
                    Item target = new Item();
                    Item kept = target;
                    Reader again = new Reader(bytes);
                    TolloGen.Deserializer.DeserializeRef(ref target, ref again);
                    return string.Join("|", Convert.ToHexString(bytes), fresh.Id, fresh.Name, ReferenceEquals(kept, target), target.Name);
                }

                private static T Chain<T>(int levels, Func<T, T> wrap) where T : class
                {
                    T value = null;
                    for (int i = 0; i < levels; i++)
                    {
                        value = wrap(value);
                    }

                    return value;
                }

                private static void Read<T>(byte[] data, int maxDepth)
                {
                    Reader reader = new Reader(data, maxDepth);
                    TolloDeserializer.Deserialize(out T _, ref reader);
                }

                public static void Nest(string shape, int levels, int maxDepth)
                {
                    switch (shape)
                    {
                        case "member":
                            Read<Link>(TolloSerializer.Serialize(Chain<Link>(levels, n => new Link { Value = 1, Next = n })), maxDepth);
                            break;
                        case "only member":
                            Read<Solo>(TolloSerializer.Serialize(Chain<Solo>(levels, n => new Solo { Next = n })), maxDepth);
                            break;
                        case "list element":
                            Read<Kids>(TolloSerializer.Serialize(Chain<Kids>(levels, n => new Kids { Children = n == null ? null : new List<Kids> { n } })), maxDepth);
                            break;
                        case "dictionary key":
                            Read<Keyed>(TolloSerializer.Serialize(Chain<Keyed>(levels, n => new Keyed { ByKey = n == null ? null : new Dictionary<Keyed, int> { [n] = 0 } })), maxDepth);
                            break;
                        default:
                            object v = null;
                            for (int i = 0; i < levels; i++)
                            {
                                v = i % 2 == 0 ? new Ping { Hits = i, Next = (Pong)v } : (object)new Pong { Misses = i, Next = (Ping)v };
                            }

                            if (v is Ping ping)
                            {
                                Read<Ping>(TolloSerializer.Serialize(ping), maxDepth);
                            }
                            else
                            {
                                Read<Pong>(TolloSerializer.Serialize((Pong)v), maxDepth);
                            }

                            break;
                    }
                }

                public static void Finite(int maxDepth)
                {
                    Top top = new Top
                    {
                        A = 1, M = new Mid { L = new Leaf { X = 2 }, S = "s" }, Ms = new List<Mid> { new Mid { L = new Leaf() } },
                        Map = new Dictionary<Leaf, Mid> { [new Leaf()] = new Mid() },
                    };
                    Read<Top>(TolloSerializer.Serialize(top), maxDepth);
                }

                // A count of 65536 elements followed by two zero bytes for each: fewer than any of these elements takes.
                // A Crowd's forged list follows the presence byte and the null lists before it.
                public static long ForgedCountAllocation(string form)
                {
                    const int count = 65536;
                    int member = Array.IndexOf(new[] { "Crowd.Units", "Crowd.Shorts", "Crowd.Ints", "Crowd.Longs" }, form);
                    int start = member < 0 ? 0 : 1 + member;
                    byte[] data = new byte[start + 4 + 2 * count];
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(start), 0x80000000u | count);
                    if (member >= 0)
                    {
                        data[0] = 1;
                        if (TolloDeserializer.Deserialize<Crowd>(new byte[] { 1, 0, 0, 0, 0 }) is null)
                        {
                            throw new InvalidOperationException("A crowd of four null lists did not read back");
                        }
                    }
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    try
                    {
                        switch (form)
                        {
                            case "Spot[]":
                                TolloDeserializer.Deserialize<Spot[]>(data);
                                break;
                            case "Shape[]":
                                TolloDeserializer.Deserialize<Shape[]>(data);
                                break;
                            default:
                                TolloDeserializer.Deserialize<Crowd>(data);
                                break;
                        }
                    }
                    catch (ArgumentOutOfRangeException)
                    {
                        return GC.GetAllocatedBytesForCurrentThread() - before;
                    }

                    throw new InvalidOperationException(form + " was read from a forged count");
                }
            }
        }
        """;

    /// <summary>
    /// Built once for the test class and shared by its tests, so registrations made during one test
    /// remain for the others. Loading into the default context binds the module to the same
    /// Tollo.Core as the tests, which lets Assert.Throws match TolloNestingLimitException by type.
    /// </summary>
    private static readonly Assembly Module = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(DynamicModuleTests.Compile("Emit.Check", ModuleSource)));

    /// <summary>
    /// Finds the method by name alone, so a Probe method called from here must be public, static
    /// and not overloaded. Arguments are passed by position; the result comes back boxed, and is
    /// null for a void method such as Nest.
    /// </summary>
    private static object? Call(string method, params object[] args)
    {
        try
        {
            return Module.GetType("Emit.Check.Probe")!.GetMethod(method)!.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what the method throws in a TargetInvocationException. Rethrowing
            // the inner exception this way keeps its stack trace and gives Assert.Throws the real
            // type. The throw after it is never reached; it tells the compiler that this path does
            // not return.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>
    /// PackedForm joins the hex of a Packed with the members of its copy after a round trip.
    /// Numbers are little-endian. The text is a four-byte big-endian header, 0x80000000 | 2 =
    /// 80000002, then two bytes per character, 6100 6200. The total is 1 + 1 + 4 + 2 + 8 + 8 + 1 =
    /// 25 bytes with no gap after the byte, where an aligned layout would leave three. The closing
    /// True says that the null dictionary came back null. Raw has no presence byte: 1.0f is
    /// 0x3F800000, stored as 0000803F.
    /// </summary>
    [Fact]
    public void PlainRunsAreWrittenUnpaddedAndPlainStructsAsTheirRawImage()
    {
        // Presence, then byte 1, int 2, short 3, long 4 back to back, the text "ab", and the null dictionary.
        Assert.Equal("01" + "01" + "02000000" + "0300" + "0400000000000000" + "8000000261006200" + "00" + "|1,2,3,4,ab,True", Call("PackedForm"));

        // Three floats, 12 bytes.
        Assert.Equal("0000803F" + "00000040" + "00004040", Call("RawForm"));
    }

    /// <summary>
    /// An empty Holder takes 1 + 1 + 4 + 4 + 1 + 1 = 12 bytes. Round is sealed but derives from
    /// Shape, so its null is a four-byte id, whereas Bag has no such base and its null is one byte.
    /// One zero byte is enough for a null array because the header of a present one is big-endian
    /// with its top bit set, so its first byte cannot be zero.
    /// </summary>
    [Fact]
    public void NullsAndFilledMembersOfEveryFormRoundTrip()
    {
        // Presence; then a null class (00), a null base-typed value and a null sealed subtype (each its null id, 4 bytes),
        // a null dictionary and a null array.
        Assert.Equal("01" + "00" + "00000000" + "00000000" + "00" + "00", Call("NullMembers"));
        // The member declared as Shape holds a Square, and FilledMembers casts it back, so the
        // runtime type must survive. The values sq, 4, 1.5 and 3 then cover all three levels: Name
        // and Notes from Shape, Sides from Poly, Side from Square. The 0 is the count of an empty
        // dictionary, which must come back empty, since a null would throw there.
        Assert.Equal("7|one|True|2|True|x,null|sq|4|1.5|3|0|2|1|True", Call("FilledMembers"));
        // The part "a,null," ends in a comma because the third tag is an empty string. A null is
        // printed as a word, so the two must still differ after the trip. The last True stands for
        // the null second Item.
        Assert.Equal("5|True|6|t|1,2|3|l,null|8|s|a,null,|9|i|True|10|m", Call("TaggedBack"));
        // Arrays and lists are the top-level value here, not members. In Square,null,Poly,Round
        // the type is settled for each element, and Poly serves both as a concrete type there and
        // as the declared element type of the list behind the final Square,Poly.
        Assert.Equal("1|a|True|2|2|True|3|s|4|5|6|True|7|Square,null,Poly,Round|2|Square,Poly", Call("Sequences"));
    }

    /// <summary>
    /// Recorder is a sink that notes the size hint of each GetSpan and GetMemory call before
    /// passing it on to an ArrayBufferWriter. Requests returns the hints joined by commas, then the
    /// written count. A list with one Item named x takes 4 bytes for the list header, 1 for
    /// presence, 4 for Id and 4 + 2 for the name, which gives "15 of 15".
    /// </summary>
    [Fact]
    public void MeasuredValuesReachTheSinkAsOneRequestOfTheirExactSize()
    {
        foreach (string requests in (string[])Call("SinkRequests")!)
        {
            string[] parts = requests.Split(" of ");
            // Comparing as text checks two things at once: a second request would add a comma, as
            // in 4,11 against 15, and a single request of the wrong size would differ in its
            // digits.
            Assert.Equal(parts[1], parts[0]);
        }
    }

    /// <summary>
    /// InPlace keeps a second reference to objects it reads over, since a ref argument may be
    /// pointed at a new object; ReferenceEquals then tells filling from replacing.
    /// </summary>
    [Fact]
    public void InPlaceReadsReuseTheCallersInstancesAndGrowWhereNeeded()
    {
        // The single item is filled in place, and an array of matching length keeps both itself
        // and its first element. An array cannot change its length, so for the one that is too
        // short only the new length 2 and the ids 5 and 6 are checked. A list can grow: one
        // element becomes two in the same list, with the old head still at index 0.
        Assert.Equal("True,2,two|True,True,3,4|2,5,6|True,True,7+8", Call("InPlace"));
    }

    /// <summary>
    /// Under IMark the reader has to learn which struct follows, so four id bytes come first; Marks
    /// compares them with the generated constant for the type. Serialized as its own type, Mark has
    /// neither id nor presence byte: 05000000 is Code and 00 the null Note. PlainMark holds just
    /// two ints, 01000000 and 02000000 after its id. The casts on the way back check that each id
    /// led to the right struct.
    /// </summary>
    [Fact]
    public void StructUnderAnInterfaceCarriesItsIdThereAndAClassWithoutInheritanceNever()
    {
        // A plain struct keeps its raw image after the id.
        Assert.Equal("True|5|n|0500000000|True|0100000002000000|1|2", Call("Marks"));
        // Flat is not sealed, but with allowInheritance false it starts with a presence byte and
        // not a four-byte id: 01, then 03000000 for A and 00 for the null B.
        Assert.Equal("3|b|010300000000", Call("FlatForm"));
    }

    /// <summary>
    /// Forwarders calls the module's own TolloGen classes instead of TolloSerializer and
    /// TolloDeserializer. It reads the same bytes twice, into a new item and over an existing one,
    /// with a separate Reader each time because a Reader moves forward as it reads.
    /// </summary>
    [Fact]
    public void ModuleSerializerAndDeserializerForwardToTheFormatters()
    {
        // 01 is presence, 04000000 the Id, 80000001 the header of a one-character text and 6600
        // the letter f. True says that the second read filled the existing item.
        Assert.Equal("0104000000800000016600|4|f|True|f", Call("Forwarders"));
    }

    /// <summary>
    /// Nest builds a value from the inside out, starting from null, and reads it with a Reader that
    /// has the given limit. Containers add nothing to the count: eight Kids joined by lists still
    /// pass at limit 8. The text "two types in turn" matches no case label and so reaches the
    /// default branch, as a misspelled shape would. That branch alternates Ping and Pong by the
    /// parity of i, so 8 levels end on a Pong (last i = 7) and 9 on a Ping (last i = 8).
    /// </summary>
    [Theory]
    [InlineData("member")]
    [InlineData("only member")]
    [InlineData("list element")]
    [InlineData("dictionary key")]
    [InlineData("two types in turn")]
    public void SelfReferentialShapesNestUpToTheLimitAndNoFurther(string shape)
    {
        // A depth equal to the limit must pass; returning without an exception is the check.
        Call("Nest", shape, 8, 8);
        // One level more must fail, and the exception must carry the limit given to the Reader, 8,
        // not the depth of the value, 9.
        Assert.Equal(8, Assert.Throws<TolloNestingLimitException>(() => Call("Nest", shape, 9, 8)).Limit);
    }

    /// <summary>
    /// The objects nest three deep and are read with a limit of 1, so a count taken for each object
    /// would throw. A Link can contain another Link and is counted; these types cannot come back to
    /// themselves. There is no assertion because an exception out of Call fails the test.
    /// </summary>
    [Fact]
    public void AFiniteTreeOfTypesCountsNoNesting()
    {
        // Top holds Mid holds Leaf, through members, a list and a dictionary: none can meet itself again.
        Call("Finite", 1);
    }

    /// <summary>
    /// The data holds 131072 bytes for 65536 elements, while even the smallest element, S16, needs
    /// 2 + 1 = 3 bytes, or 196608 in all. ForgedCountAllocation puts the count at offset 0 for an
    /// array and behind the presence byte and earlier null lists for a Crowd, so at 4 for
    /// Crowd.Longs. It first reads a Crowd of four null lists to confirm that layout, then measures
    /// this thread's allocations up to the ArgumentOutOfRangeException. The 64 KiB bound leaves
    /// room for the exception, but one byte per element would already use it up.
    /// </summary>
    [Theory]
    [InlineData("Spot[]")]
    [InlineData("Shape[]")]
    [InlineData("Crowd.Units")]
    [InlineData("Crowd.Shorts")]
    [InlineData("Crowd.Ints")]
    [InlineData("Crowd.Longs")]
    public void ForgedCountsOfStructsAndBaseTypedElementsFailBeforeAllocating(string form)
    {
        // A struct of a plain member and a text takes at least the member's size and one byte, an element with a
        // type id its 4 id bytes: all more than the 2 bytes each element has here.
        Assert.InRange((long)Call("ForgedCountAllocation", form)!, 0, 64 * 1024);
    }

    [Fact]
    public void ClashingNamesEachGetASuffixFromTheirOwnTypeId()
    {
        Type constants = Module.GetType("Emit.Check.TolloGen.TolloTypeConst")!;
        // Maps each constant's name, a flattened type name such as Emit_Check_Square, to its
        // value, the type id. The cast requires the public fields of that class to be ints.
        Dictionary<string, int> ids = constants.GetFields().ToDictionary(f => f.Name, f => (int)f.GetValue(null)!);
        // Eight lowercase hex digits of the id's bit pattern. The unchecked cast admits negative
        // ids: -1 would give the suffix _ffffffff.
        static string Suffixed(string name, int id) => name + "_" + unchecked((uint)id).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);

        // A_B and the nested A.B flatten alike: each is suffixed with its own id, so neither name depends on the other.
        string[] clashing = [.. ids.Keys.Where(k => k.StartsWith("Emit_Check_A_B", StringComparison.Ordinal))];
        // The prefix matches suffixed names as well as a plain Emit_Check_A_B. Had one of the two
        // kept the plain name, the count would still be 2 and only the next assertion would catch
        // it.
        Assert.Equal(2, clashing.Length);
        Assert.All(clashing, name => Assert.Equal(Suffixed("Emit_Check_A_B", ids[name]), name));

        // Names that do not clash stay plain.
        Assert.Contains("Emit_Check_Square", ids.Keys);
        Assert.Contains("Emit_Check_Mark", ids.Keys);
    }

    /// <summary>
    /// Nothing in this source calls Init, unlike Probe, so registration has to come from the first
    /// use of the TolloGen classes. Run therefore calls TolloGen.Serializer before TolloSerializer,
    /// and TolloGen.Deserializer before TolloDeserializer; swapping them would defeat the test. It
    /// returns 2 * 10 + 3 = 23, the Id of the single note times ten plus that of the note in the
    /// array, so one number checks both reads.
    /// </summary>
    [Fact]
    public void FirstUseOfTheModuleSerializerOrDeserializerRegistersTheModule()
    {
        byte[] image = DynamicModuleTests.Compile("Emit.Lazy", """
            using Tollo.Core;

            namespace Emit.Lazy
            {
                [TolloType] public sealed class Note { public int Id; public string Text; }

                public static class FirstTouch
                {
                    public static int Run()
                    {
                        TolloArrayBufferWriter buffer = new TolloArrayBufferWriter(16);
                        Writer writer = new Writer(buffer);
                        TolloGen.Serializer.Serialize(new Note { Id = 1 }, ref writer);
                        byte[] bytes = TolloSerializer.Serialize(new Note { Id = 2 });
                        byte[] array = TolloSerializer.Serialize(new[] { new Note { Id = 3 } });
                        Reader reader = new Reader(bytes);
                        TolloGen.Deserializer.Deserialize(out Note _, ref reader);
                        return TolloDeserializer.Deserialize<Note>(bytes).Id * 10 + TolloDeserializer.Deserialize<Note[]>(array)[0].Id;
                    }
                }
            }
            """);
        // A collectible context of its own keeps this module apart from the shared one and allows
        // it to be unloaded.
        AssemblyLoadContext context = new("lazy", isCollectible: true);
        try
        {
            Assembly module = context.LoadFromStream(new MemoryStream(image));
            // Each half registers on its own: the writer's side before anything was read.
            Assert.Equal(23, module.GetType("Emit.Lazy.FirstTouch")!.GetMethod("Run")!.Invoke(null, null));
        }
        finally
        {
            // Placed in finally so that a failed assertion gets here too. Unload only starts the
            // process; it completes once nothing refers to the module any more.
            context.Unload();
        }
    }
}
