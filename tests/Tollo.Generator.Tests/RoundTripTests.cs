/*
 * Writes values with TolloSerializer, reads them back with TolloDeserializer and compares the
 * members, for the shapes of type the generator handles: primitives, collections, structs,
 * inheritance, interfaces, hidden members and types with clashing names. Most tests go through
 * RoundTrip, after the static constructor has registered the generated code. Some also pin the
 * exact bytes or lengths, so a change of format fails here even when writer and reader still
 * agree. Others overwrite or cut the bytes to check the errors, or read into existing objects to
 * check which instances survive.
 */
using Tollo.Core;
using Tollo.Generator.Tests.Types;
using Tollo.Generator.Tests.Types.Clash;
using Tollo.Generator.Tests.Types.Clash.Case;

namespace Tollo.Generator.Tests;

/// <summary>
/// GeneratedAtRunTimeTests also runs these tests on a recompiled copy and finds each by its name
/// alone, so a test name must stay unique within the class. The copy is compiled with the global
/// usings listed there, so any other namespace needs a using in this file.
/// </summary>
public class RoundTripTests
{
    /// <summary>
    /// Runs once before the first instance is made, so writers and readers are registered before a
    /// test needs them.
    /// </summary>
    static RoundTripTests()
    {
        TolloGen.Serializer.Init();
        TolloGen.Deserializer.Init();
    }

    /// <summary>
    /// T is the static type of the argument and is used for both directions, so a value held in a
    /// base-typed variable is written and read as that base. The null-forgiving mark checks
    /// nothing: a null that comes back shows up only in the caller's assertions.
    /// </summary>
    private static T RoundTrip<T>(T value) => TolloDeserializer.Deserialize<T>(TolloSerializer.Serialize(value))!;

    [Fact]
    public void PrimitivesAndTextsRoundTrip()
    {
        // Extremes such as long.MaxValue and ulong.MaxValue fail if a byte is lost, and 3.25 and
        // 1.5f are exact in binary, so plain equality is enough.
        Primitives p = new() { I = -7, L = long.MaxValue, D = 3.25, Flag = true, F = 1.5f, B = 200, C = 'é', Color = Color.Blue, S = -3, U = ulong.MaxValue };
        Primitives back = RoundTrip(p);
        Assert.Equal((p.I, p.L, p.D, p.Flag, p.F, p.B, p.C, p.Color, p.S, p.U), (back.I, back.L, back.D, back.Flag, back.F, back.B, back.C, back.Color, back.S, back.U));

        // A null and an empty text must stay apart.
        Texts t = RoundTrip(new Texts { A = "héllo", B = null, Empty = "" });
        Assert.Equal(("héllo", (string?)null, ""), (t.A, t.B, t.Empty));
    }

    [Fact]
    public void WritesMembersInDeclarationOrderWithTheWriterForms()
    {
        // presence byte, int 1 raw, text "ab" in the UTF-16 form
        byte[] bytes = TolloSerializer.Serialize(new Inner { X = 1, Tag = "ab" });
        // In order: presence 1; the int 1 as 01 00 00 00, low byte first; the header 80 00 00 02,
        // high byte first with its top bit set, counting 2 characters and not 4 bytes; then 61 00
        // and 62 00.
        Assert.Equal(new byte[] { 1, 1, 0, 0, 0, 0x80, 0, 0, 2, 0x61, 0, 0x62, 0 }, bytes);
        // A null object is the presence byte 0 alone, with no members after it.
        Assert.Equal(new byte[] { 0 }, TolloSerializer.Serialize<Inner?>(null));
        Assert.Null(TolloDeserializer.Deserialize<Inner>(new byte[] { 0 }));

        // A list of texts member uses the same framed form as the framework's list of texts.
        Collections c = new() { NameList = ["ab"] };
        byte[] all = TolloSerializer.Serialize(c);
        byte[] framed = [0x80, 0, 0, 1, 0x0C, 0, 0, 0, 0x80, 0, 0, 2, 0x61, 0, 0x62, 0];
        // Position 0 is the presence byte of Collections, so a match can only come later; IndexOf
        // gives -1 when the sequence is missing.
        Assert.True(all.AsSpan().IndexOf(framed) > 0);
    }

    [Fact]
    public void CollectionsRoundTrip()
    {
        // Null, empty and filled values stand side by side, as each must keep its own form: [[1],
        // null, []] fails if a reader takes one for another.
        Collections c = new()
        {
            Ints = [1, 2, 3],
            IntList = [4, 5],
            OptArr = [1, null, 3],
            OptList = [null, 9L],
            Map = new() { [1] = 1.5, [2] = -2 },
            Names = ["a", null, ""],
            NameList = [null, "", "x"],
            Inners = [new Inner { X = 1, Tag = "one" }, null],
            InnerArr = [null, new Inner { X = 2 }],
            ByName = new() { ["k"] = new Inner { X = 3, Tag = "v" }, ["n"] = null },
            Jagged = [[1], null, []],
            NullArray = null,
            EmptyList = [],
        };

        Collections b = RoundTrip(c);
        Assert.Equal(c.Ints, b.Ints);
        Assert.Equal(c.IntList, b.IntList);
        Assert.Equal(c.OptArr, b.OptArr);
        Assert.Equal(c.OptList, b.OptList);
        Assert.Equal(c.Map, b.Map);
        Assert.Equal(c.Names, b.Names);
        Assert.Equal(c.NameList, b.NameList);
        // Compares members picked out as tuples, so the test does not depend on how Inner defines
        // equality. The filter drops the null element, whose place is checked next.
        Assert.Equal([(1, "one")], b.Inners!.Where(i => i is not null).Select(i => (i!.X, i.Tag)));
        Assert.Null(b.Inners![1]);
        Assert.Null(b.InnerArr![0]);
        Assert.Equal(2, b.InnerArr[1]!.X);
        Assert.Equal(("v", 3), (b.ByName!["k"]!.Tag, b.ByName["k"]!.X));
        Assert.Null(b.ByName["n"]);
        Assert.Equal(c.Jagged, b.Jagged);
        Assert.Null(b.NullArray);
        // Assert.Empty throws on null, so this tells an empty list from the null array above.
        Assert.Empty(b.EmptyList!);
    }

    [Fact]
    public void NullablesAndStructsRoundTrip()
    {
        Nullables n = new()
        {
            A = 5,
            B = null,
            L = new Labeled { Id = 4, Label = "four" },
            Missing = null,
            P = new Point3 { X = 1, Y = 2, Z = 3 },
            M = new Labeled { Id = 9, Label = null },
        };

        Nullables b = RoundTrip(n);
        // Missing must come back without a value, not as a default Labeled.
        Assert.Equal((5, (double?)null, 4, "four", false), (b.A, b.B, b.L!.Value.Id, b.L.Value.Label, b.Missing.HasValue));
        Assert.Equal((1f, 2f, 3f), (b.P.X, b.P.Y, b.P.Z));
        Assert.Equal((9, (string?)null), (b.M.Id, b.M.Label));

        // A plain-data struct is its raw image: 12 bytes for three floats.
        Assert.Equal(12, TolloSerializer.Serialize(new Point3 { X = 1 }).Length);
        // Here the struct is the whole value, not a member of another type.
        Labeled l = RoundTrip(new Labeled { Id = 1, Label = "x" });
        Assert.Equal((1, "x"), (l.Id, l.Label));
    }

    [Fact]
    public void ThreeLevelInheritanceRoundTripsThroughTheBaseType()
    {
        Shape[] shapes =
        [
            new Square { Name = "sq", Sides = 4, Side = 2.5 },
            new Polygon { Name = "tri", Sides = 3 },
            new Circle { Name = "c", Radius = 1.25 },
        ];

        foreach (Shape shape in shapes)
        {
            // The explicit Shape makes the writer put the type id first; the four bytes read back
            // on the next line are that id.
            byte[] bytes = TolloSerializer.Serialize<Shape>(shape);
            Assert.Equal(TypeIdOf(shape), BitConverter.ToInt32(bytes, 0));
            Shape back = TolloDeserializer.Deserialize<Shape>(bytes)!;
            // IsType wants the exact type, so a Square that came back as a Polygon would fail.
            Assert.IsType(shape.GetType(), back);
            Assert.Equal(shape.Name, back.Name);
        }

        // Reads through the middle of the hierarchy: the id must still lead from Polygon down to
        // Square, and Sides and Side come from different levels.
        Square sq = Assert.IsType<Square>(TolloDeserializer.Deserialize<Polygon>(TolloSerializer.Serialize<Polygon>((Polygon)shapes[0])));
        Assert.Equal((4, 2.5), (sq.Sides, sq.Side));

        // Through the boxed entry points the type id alone picks the type.
        Assert.IsType<Circle>(TolloDeserializer.Deserialize(TolloSerializer.Serialize((object)shapes[2]), null));

        // Mixes slots typed as the base with Outline, typed as Polygon but holding a Square. Ring
        // is left null and Layer set to show that the reader stays in step around the values with
        // type ids.
        Drawing d = RoundTrip(new Drawing { Shapes = [shapes[0], null, shapes[2]], Main = shapes[1], Outline = (Polygon)shapes[0], Layer = 7 });
        Assert.Equal(((Circle?)null, 7), (d.Ring, d.Layer));
        Assert.IsType<Square>(d.Shapes![0]);
        Assert.Null(d.Shapes[1]);
        Assert.Equal(1.25, Assert.IsType<Circle>(d.Shapes[2]).Radius);
        Assert.IsType<Polygon>(d.Main);
        Assert.IsType<Square>(d.Outline);

        // For types with a type id, null is the id 0 in four bytes, not the single presence byte
        // of Inner. Circle, read on its own below, follows the same rule.
        Assert.Equal(new byte[4], TolloSerializer.Serialize<Shape?>(null));
        Assert.Null(TolloDeserializer.Deserialize<Shape>(new byte[4]));
        Assert.Null(TolloDeserializer.Deserialize<Circle>(new byte[4]));
    }

    /// <summary>
    /// Square is a Polygon, so it needs an arm of its own before the default, which answers for
    /// Polygon and for any subtype added later. The constants are named after the full type name
    /// with underscores, which the replay in GeneratedAtRunTimeTests rewrites along with the
    /// namespace.
    /// </summary>
    private static int TypeIdOf(Shape shape) => shape switch
    {
        Square => TolloGen.TolloTypeConst.Tollo_Generator_Tests_Types_Square,
        Circle => TolloGen.TolloTypeConst.Tollo_Generator_Tests_Types_Circle,
        _ => TolloGen.TolloTypeConst.Tollo_Generator_Tests_Types_Polygon,
    };

    [Fact]
    public void UnknownTypeIdFailsWithTheRegistryMessage()
    {
        byte[] bytes = TolloSerializer.Serialize<Shape>(new Circle());
        // Replaces only the leading id and keeps the body. The test relies on no registered type
        // having the id 12345.
        BitConverter.TryWriteBytes(bytes, 12345);
        TolloException error = Assert.Throws<TolloException>(() => TolloDeserializer.Deserialize<Shape>(bytes));
        Assert.Equal("Deserializer not found for type with id 12345", error.Message);

        // A sealed type read on its own still checks that the id is its own.
        byte[] circle = TolloSerializer.Serialize(new Circle());
        BitConverter.TryWriteBytes(circle, 777);
        Assert.Throws<TolloException>(() => TolloDeserializer.Deserialize<Circle>(circle));
    }

    [Fact]
    public void InPlaceReadsReuseInstances()
    {
        Inner first = new() { X = 1 };
        Collections target = new() { Inners = [first, new Inner(), new Inner()], IntList = [9, 9, 9, 9], Ints = [0, 0], ByName = new() { ["old"] = first } };
        // Keeps the references from before the read, since the target's own members may point
        // elsewhere afterwards.
        List<Inner?> list = target.Inners;
        List<int> ints = target.IntList;
        int[] array = target.Ints;
        Dictionary<string, Inner?> map = target.ByName;

        byte[] bytes = TolloSerializer.Serialize(new Collections
        {
            Inners = [new Inner { X = 5, Tag = "t" }],
            IntList = [1],
            Ints = [7, 8],
            ByName = new() { ["k"] = new Inner { X = 4 } },
        });
        Collections original = target;
        TolloDeserializer.DeserializeRef(ref target, bytes);

        Assert.Same(original, target);
        Assert.Same(list, target.Inners);
        // The target held three elements and the data one: the surplus is dropped and the first
        // object is filled rather than replaced.
        Assert.Same(first, Assert.Single(target.Inners!));
        // The same object was also the map's value under "old". X is 5 from the list and not 4
        // from the map, so the map's entry was not read into it.
        Assert.Equal((5, "t"), (first.X, first.Tag));
        Assert.Same(ints, target.IntList);
        Assert.Equal([1], target.IntList!);
        // The array can be kept here because the data has the same length, two.
        Assert.Same(array, target.Ints);
        Assert.Equal([7, 8], target.Ints!);
        Assert.Same(map, target.ByName);
        // Single shows that "old" is gone: the dictionary is kept, but its former entries are not
        // merged with the new ones.
        Assert.Equal(("k", 4), (Assert.Single(target.ByName!).Key, target.ByName!["k"]!.X));

        // A base-typed slot holding the right subtype is filled in place; one of another type is replaced.
        Shape slot = new Square { Sides = 1 };
        Shape kept = slot;
        // Both sides are exactly Square, so the object is reused and its Sides goes from 1 to 4.
        TolloDeserializer.DeserializeRef(ref slot, TolloSerializer.Serialize<Shape>(new Square { Name = "n", Sides = 4, Side = 3 }));
        Assert.Same(kept, slot);
        Assert.Equal(4, ((Square)slot).Sides);
        TolloDeserializer.DeserializeRef(ref slot, TolloSerializer.Serialize<Shape>(new Circle { Radius = 2 }));
        Assert.Equal(2, Assert.IsType<Circle>(slot).Radius);

        // So is one holding a subtype of the type read: it is not filled as if it were that type.
        slot = new Square { Sides = 1 };
        TolloDeserializer.DeserializeRef(ref slot, TolloSerializer.Serialize<Shape>(new Polygon { Name = "p", Sides = 5 }));
        Assert.Equal(("p", 5), (Assert.IsType<Polygon>(slot).Name, ((Polygon)slot).Sides));

        // A list growing in place keeps the existing elements and appends the rest.
        Collections grow = new() { Inners = [first] };
        // One element meets two: index 0 is filled in place and index 1 is new.
        TolloDeserializer.DeserializeRef(ref grow, TolloSerializer.Serialize(new Collections { Inners = [new Inner { X = 1 }, new Inner { X = 2 }] }));
        Assert.Same(first, grow.Inners![0]);
        Assert.Equal(2, grow.Inners[1]!.X);

        // A null in the data replaces the element in place, and a null collection the collection there.
        Collections shrink = new() { Inners = [first, new Inner()], InnerArr = [first], ByName = [] };
        // InnerArr and ByName are not set in the written object, so the data holds null for them
        // and the target's collections must go.
        TolloDeserializer.DeserializeRef(ref shrink, TolloSerializer.Serialize(new Collections { Inners = [null, new Inner { X = 3 }] }));
        Assert.Null(shrink.Inners![0]);
        Assert.Equal(3, shrink.Inners[1]!.X);
        Assert.Equal((true, true), (shrink.InnerArr is null, shrink.ByName is null));
    }

    [Fact]
    public void AttributeOptionsWorkAsNamed()
    {
        // Skipped is 2 before and 0 after: an excluded member comes back as its default, not as an
        // error. Ignored.B below behaves the same.
        MarkedOnly m = RoundTrip(new MarkedOnly { Kept = 1, Skipped = 2, AlsoKept = "k" });
        Assert.Equal((1, 0, "k"), (m.Kept, m.Skipped, m.AlsoKept));

        WithPrivate w = RoundTrip(new WithPrivate(42, "note") { Visible = "v" });
        Assert.Equal((42, "note", "v"), (w.Secret, w.Note, w.Visible));

        Ignored i = RoundTrip(new Ignored { A = 1, B = 2 });
        Assert.Equal((1, 0), (i.A, i.B));

        Immutable im = RoundTrip(new Immutable(3, "three") { Extra = 4 });
        Assert.Equal((3, "three", 4), (im.X, im.Name, im.Extra));

        // Two different numbers, so swapped arguments would show.
        Renamed r = RoundTrip(new Renamed(5, 6));
        Assert.Equal((5, 6), (r.Width, r.Height));

        byte[] made = TolloSerializer.Serialize(Created.Make(8));
        // Read after Make has run, so the difference below counts only what the deserializer
        // creates, which must be exactly one. The counter is static, so another test using Created
        // at the same time would upset it.
        int before = Created.Made;
        Assert.Equal(8, TolloDeserializer.Deserialize<Created>(made)!.Value);
        Assert.Equal(1, Created.Made - before);
        Stamped stamped = RoundTrip(Stamped.Create(6));
        Assert.Equal((6, (string?)null), (stamped.Id, stamped.Note));
        stamped.Note = "n";
        // A second pass with Note set, since the first only showed that a null Note survives.
        stamped = RoundTrip(stamped);
        Assert.Equal((6, "n"), (stamped.Id, stamped.Note));
        // Compares two separate instances, so it relies on Person having value equality.
        Assert.Equal(new Person("Ann", 30), RoundTrip(new Person("Ann", 30)));

        InitOnly io = RoundTrip(new InitOnly { A = 1, B = "b" });
        Assert.Equal((1, "b"), (io.A, io.B));

        // No inheritance: a presence byte, then the members; no type id.
        Assert.Equal(new byte[] { 1, 3, 0, 0, 0 }, TolloSerializer.Serialize(new NoIds { A = 3 }));
    }

    [Fact]
    public void TruncatedOrHostileCountsFailCleanly()
    {
        byte[] bytes = TolloSerializer.Serialize(new Collections { Inners = [new Inner { X = 1 }] });
        // Without the last three bytes the reader runs out of input and must say so by exception
        // rather than return a partial object. ThrowsAny also accepts subclasses.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => TolloDeserializer.Deserialize<Collections>(bytes.AsSpan(0, bytes.Length - 3)));

        // A list header claiming two billion elements fails before any allocation for them.
        byte[] hostile = [1, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF];
        // After the presence byte, seven zeros stand for null members, so the forged header falls
        // on the eighth. A member added before it would shift the bytes.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => TolloDeserializer.Deserialize<Collections>(hostile));
    }

    [Fact]
    public void StructsUnderAnInterfaceAreWrittenAsSubtypesThereAndAsThemselvesElsewhere()
    {
        // Many and One hold structs boxed behind the interface, while Own is typed as the struct
        // itself, so one object covers both ways of writing.
        Marked m = RoundTrip(new Marked
        {
            One = new Mark { Code = 7, Note = "seven" },
            Many = [new PlainMark { A = 1, B = 2 }, new Flag { On = true }, null, new Mark { Code = 3 }],
            Own = new Mark { Code = 9, Note = "own" },
        });
        Assert.Equal((7, "seven"), (Assert.IsType<Mark>(m.One).Code, ((Mark)m.One!).Note));
        Assert.Equal((1, (short)2), (Assert.IsType<PlainMark>(m.Many![0]).A, ((PlainMark)m.Many[0]!).B));
        Assert.True(Assert.IsType<Flag>(m.Many[1]).On);
        Assert.Null(m.Many[2]);
        Assert.Equal(3, Assert.IsType<Mark>(m.Many[3]).Code);
        Assert.Equal((9, "own"), (m.Own.Code, m.Own.Note));

        // Held by the interface: the struct's type id first. On its own: its members only (a plain one, its raw image).
        byte[] asMarker = TolloSerializer.Serialize<IMarker>(new Mark { Code = 5 });
        Assert.Equal(TolloGen.TolloTypeConst.Tollo_Generator_Tests_Types_Mark, BitConverter.ToInt32(asMarker, 0));
        // Code takes four bytes and the null Note one. A struct cannot be null, so no presence
        // byte leads.
        Assert.Equal([5, 0, 0, 0, 0], TolloSerializer.Serialize(new Mark { Code = 5 }));
        // Four bytes of type id, then the raw image of eight.
        Assert.Equal(4 + 8, TolloSerializer.Serialize<IMarker>(new PlainMark()).Length);
        // An int and a short fill six bytes; alignment pads the struct to eight, and the raw image
        // includes the padding.
        Assert.Equal(8, TolloSerializer.Serialize(new PlainMark { A = 1, B = 2 }).Length);
    }

    [Fact]
    public void HiddenMembersWriteTheMostDerivedOne()
    {
        // The casts reach the base members that the derived class hides, so they can hold other
        // values than the visible ones.
        HiddenDerived value = new() { Value = "derived" };
        ((HiddenBase)value).Value = 5;
        ((HiddenBase)value).Tag = "hidden by the middle class";
        HiddenDerived back = RoundTrip(value);
        Assert.Equal("derived", back.Value);
        // The base's 5 and its Tag were not written, so both come back as defaults.
        Assert.Equal(0, ((HiddenBase)back).Value);
        Assert.Null(((HiddenBase)back).Tag);

        // Written as the base type itself, the same members are kept.
        HiddenBase plain = RoundTrip(new HiddenBase { Value = 3, Tag = "t" });
        Assert.Equal((3, "t"), (plain.Value, plain.Tag));
    }

    [Fact]
    public void TypesWhoseNamesFlattenAlikeEachGetTheirOwnCode()
    {
        // A_B and the nested A.B both become A_B once dots turn into underscores, while Item and
        // ITEM differ only in case. Each type has a member of its own, so a mix-up of their
        // generated code cannot pass unseen.
        Assert.Equal(1, RoundTrip(new A_B { Flat = 1 }).Flat);
        Assert.Equal("n", RoundTrip(new A.B { Nested = "n" }).Nested);
        Assert.Equal(2, RoundTrip(new Item { Upper = 2 }).Upper);
        Assert.Equal(3, RoundTrip(new ITEM { Lower = 3 }).Lower);
        Assert.Equal(4, RoundTrip(new Outer.Inner { Secret = 4, InnerTolloFormatter = 5 }).Secret);
    }
}
