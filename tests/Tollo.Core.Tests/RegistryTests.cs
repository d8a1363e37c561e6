/*
 * Exercises the type registry by writing values through a declared base type, or as object, and
 * checking the bytes, the runtime type that comes back and the exception text. Polymorphic data
 * starts with a four-byte little-endian type id, and id zero stands for null when the base has
 * registered subtypes. The constructor registers the sample types before a test body runs, while
 * nested private types supply the unregistered cases. Registry state is static, so what one test
 * registers stays visible to the others and expectations must hold in whatever order they run.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Tollo.Core.Tests;

/// <summary>Polymorphic dispatch through the single-subtype path, the cache and the map, and the registry's messages.</summary>
public class RegistryTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs repeatedly in one process and
    /// has to tolerate being called again.
    /// </summary>
    public RegistryTests() => Zoo.Register();

    [Fact]
    public void Single_subtype_round_trips_through_the_base()
    {
        // Id 11 comes first as 0B 00 00 00, then the text header with its count in big-endian
        // order, three UTF-16 units, and Bark as a little-endian int.
        byte[] dog = TolloSerializer.Serialize<Animal?>(new Dog { Name = "rex", Bark = 3 });
        Assert.Equal("0B 00 00 00 80 00 00 03 72 00 65 00 78 00 03 00 00 00", Hex.Of(dog));
        Dog read = Assert.IsType<Dog>(TolloDeserializer.Deserialize<Animal?>(dog));
        Assert.Equal(("rex", 3), (read.Name, read.Bark));

        // The base class has an id of its own, 10, so a plain Animal comes back as Animal and not
        // as its one subtype.
        byte[] animal = TolloSerializer.Serialize<Animal?>(new Animal { Name = "a" });
        Assert.Equal("0A 00 00 00 80 00 00 01 61 00", Hex.Of(animal));
        Assert.IsType<Animal>(TolloDeserializer.Deserialize<Animal?>(animal));
    }

    // Through a base with one subtype (the single-subtype fields) and with two (the cache and the map), fresh and in
    // place. -2147483648 is the id every empty cache slot carries; it must find nothing like any other unknown id.
    [Theory]
    [InlineData("0C 00 00 00 00", "12")]
    [InlineData("00 00 00 80 00", "-2147483648")]
    [InlineData("04 00 00 80 00", "-2147483644")]
    public void Unknown_id_fails_with_its_number(string hex, string id)
    {
        // Ids are read lowest byte first: 00 00 00 80 is 0x80000000, which is int.MinValue, and 04
        // 00 00 80 lies four above it.
        byte[] data = Hex.Bytes(hex);
        string expected = "Deserializer not found for type with id " + id;
        Assert.Equal(expected, Assert.Throws<TolloException>(() => TolloDeserializer.Deserialize<Animal?>(data)).Message);
        Assert.Equal(expected, Assert.Throws<TolloException>(() => TolloDeserializer.Deserialize<Shape?>(data)).Message);
        Assert.Equal(expected, Assert.Throws<TolloException>(() =>
        {
            // The target already holds an object, so the lookup must report the unknown id and not
            // fall back on filling the Dog.
            Animal? animal = new Dog();
            TolloDeserializer.DeserializeRef(ref animal, data);
        }).Message);
        Assert.Equal(expected, Assert.Throws<TolloException>(() =>
        {
            Shape? shape = new Circle();
            TolloDeserializer.DeserializeRef(ref shape, data);
        }).Message);
    }

    [Fact]
    public void Null_through_a_base_with_subtypes_is_the_zero_id()
    {
        byte[] data = TolloSerializer.Serialize<Shape?>(null);
        Assert.Equal("00 00 00 00", Hex.Of(data));
        // FF follows the four-byte id, so one remaining byte shows that reading null consumed the
        // id and nothing after it.
        Reader reader = new(Hex.Bytes("00 00 00 00 FF"));
        CachedDeserializer<Shape?>.Deserialize(out Shape? value, ref reader);
        Assert.Null(value);
        Assert.Equal(1, reader.Remaining);
    }

    [Fact]
    public void Two_subtypes_sharing_a_cache_slot_read_back_as_their_own_types()
    {
        // Each runtime type twice in a row as well, so the second of a pair is served from the cache.
        Shape?[] shapes = [new Circle { Size = 1 }, new Square { Size = 2 }, new Circle { Size = 3 }, new Circle { Size = 5 }, new Square { Size = 4 }, new Square { Size = 6 }];
        // The values lie back to back in one sink, so a read that took the wrong number of bytes
        // would upset the next one.
        TolloArrayBufferWriter sink = new(64);
        Writer writer = new(sink);
        foreach (Shape? shape in shapes)
        {
            CachedSerializer<Shape?>.Serialize(shape, ref writer);
        }

        Reader reader = new(sink.WrittenSpan);
        for (int i = 0; i < shapes.Length; i++)
        {
            CachedDeserializer<Shape?>.Deserialize(out Shape? read, ref reader);
            // Both subtypes carry Size, so a wrong cache hit could return the right number in the
            // wrong class; the type is therefore checked too.
            Assert.IsType(shapes[i]!.GetType(), read);
            Assert.Equal(shapes[i]!.Size, read!.Size);
        }

        Assert.True(reader.Eof);
    }

    [Fact]
    public void Null_through_a_base_without_subtypes_reaches_its_own_serializer()
    {
        // Lone has no registered subtypes, so null must reach this lambda and give EE instead of
        // the four-byte zero id. LoneChild lands here as well, because no lookup by runtime type
        // takes place.
        TolloTypeMetadata.RegisterSerializer<Lone?>((Lone? v, ref Writer w) => w.Write(v is null ? (byte)0xEE : (byte)1), false);
        Assert.Equal("EE", Hex.Of(TolloSerializer.Serialize<Lone?>(null)));
        Assert.Equal("01", Hex.Of(TolloSerializer.Serialize<Lone?>(new LoneChild())));
    }

    [Fact]
    public void Id_zero_through_a_base_without_subtypes_reaches_its_own_deserializer()
    {
        // For Shape these four bytes mean null. A non-null result here shows that they went to
        // Lone's deserializer without being taken for an id.
        Reader reader = new(Hex.Bytes("00 00 00 00"));
        CachedDeserializer<Lone?>.Deserialize(out Lone? value, ref reader);
        Assert.NotNull(value);
        Assert.Equal(0, value.Seen);
    }

    [Fact]
    public void Unregistered_subtype_fails_by_name_with_one_or_two_subtypes_registered()
    {
        // The lookup goes by runtime type, so the message names Triangle and not the declared
        // Shape.
        TolloException two = Assert.Throws<TolloException>(() => TolloSerializer.Serialize<Shape?>(new Triangle()));
        Assert.Equal("Serializer not found for type " + typeof(Triangle).FullName, two.Message);

        // With one subtype registered, a value of another runtime type must not be handed to that subtype's serializer.
        TolloException one = Assert.Throws<TolloException>(() => TolloSerializer.Serialize<Animal?>(new Cat()));
        Assert.Equal("Serializer not found for type " + typeof(Cat).FullName, one.Message);
    }

    [Fact]
    public void In_place_subtype_read_fills_a_matching_object_and_replaces_any_other()
    {
        byte[] square = TolloSerializer.Serialize<Shape?>(new Square { Size = 9 });

        Shape? same = new Square { Size = 1 };
        // A second reference tells filling from replacing, since DeserializeRef may assign a new
        // object to the variable.
        Shape original = same;
        TolloDeserializer.DeserializeRef(ref same, square);
        Assert.Same(original, same);
        Assert.Equal(9, same!.Size);

        // The id says Square, so the Circle must be replaced. Its Size of 5, checked through this
        // variable, proves that the incoming 9 was not written into the old object.
        Circle circle = new() { Size = 5 };
        Shape? other = circle;
        TolloDeserializer.DeserializeRef(ref other, square);
        Assert.IsType<Square>(other);
        Assert.Equal(9, other!.Size);
        Assert.Equal(5, circle.Size);

        Shape? none = null;
        TolloDeserializer.DeserializeRef(ref none, square);
        Assert.IsType<Square>(none);
    }

    [Fact]
    public void Boxed_paths_use_the_tables()
    {
        // No type is passed to the read, so the id written by the boxed Serialize is what selects
        // Square.
        object? fromId = TolloDeserializer.Deserialize(TolloSerializer.Serialize((object)new Square { Size = 4 }), null);
        Assert.Equal(4, Assert.IsType<Square>(fromId).Size);

        // With an explicit type the data carries no id. The EE after the two ints shows that
        // Point's registered code is used, since a raw copy of X and Y would end after eight
        // bytes.
        object? boxed = new Point { X = 1, Y = 2 };
        TolloDeserializer.Deserialize(Hex.Bytes("05 00 00 00 06 00 00 00 EE"), typeof(Point), ref boxed);
        Assert.Equal(new Point { X = 5, Y = 6 }, boxed);

        Assert.Equal("05 00 00 00 06 00 00 00 EE", Hex.Of(TolloSerializer.Serialize<Point>(new Point { X = 5, Y = 6 })));
    }

    [Fact]
    public void Boxed_errors_carry_their_messages()
    {
        ArgumentNullException nullType = Assert.Throws<ArgumentNullException>(() =>
        {
            TolloArrayBufferWriter sink = new(8);
            Writer w = new(sink);
            TolloSerializer.SerializeBoxed(1, ref w, null);
        });
        Assert.Equal("type", nullType.ParamName);
        // ArgumentException appends the parameter name to Message, so only the start is compared.
        Assert.StartsWith("Type cannot be null when serializing boxed objects.", nullType.Message);

        // A null object has no runtime type to look up and is written as the zero id.
        Assert.Equal("00 00 00 00", Hex.Of(TolloSerializer.Serialize((object?)null)));

        TolloException unregistered = Assert.Throws<TolloException>(() => TolloSerializer.Serialize((object)new Uri("http://x")));
        Assert.Equal("Serializer not found for type System.Uri, if this is an unmanaged type, please use Serialize<T>(T value, ref Writer writer) instead.", unregistered.Message);

        TolloException byType = Assert.Throws<TolloException>(() => TolloDeserializer.Deserialize(Hex.Bytes("01 00 00 00"), typeof(Uri)));
        Assert.Equal("Deserializer not found for type System.Uri, if this is an unmanaged type, please use Deserialize<T>(ref Reader reader) instead.", byType.Message);

        TolloException byId = Assert.Throws<TolloException>(() => TolloDeserializer.Deserialize(Hex.Bytes("07 00 00 00"), null));
        Assert.Equal("Deserializer not found for type with id 7", byId.Message);

        // Three bytes cannot hold a four-byte id, so this fails on length before a lookup can
        // happen.
        Assert.Throws<ArgumentOutOfRangeException>(() => TolloDeserializer.Deserialize(Hex.Bytes("07 00 00"), null));

        Reader zero = new(Hex.Bytes("00 00 00 00"));
        Assert.Null(TolloDeserializer.DeserializeBoxed(ref zero));
        Assert.True(zero.Eof);

        // The data holds a full Point, but a null slot has no boxed Point to write into, hence a
        // cast error that names the target type.
        object? slot = null;
        InvalidCastException cast = Assert.Throws<InvalidCastException>(() => CachedDeserializerBoxedInto(ref slot));
        Assert.Equal("Cannot cast null to " + typeof(Point).FullName, cast.Message);
    }

    private static void CachedDeserializerBoxedInto(ref object? slot)
    {
        Reader reader = new(Hex.Bytes("05 00 00 00 06 00 00 00 EE"));
        CachedDeserializer<Point>.DeserializeBoxed(ref slot, ref reader);
    }

    [Fact]
    public void Missing_registration_names_the_generated_namespace()
    {
        // The expected namespace is this assembly's module name with TolloGen appended, so
        // renaming the test assembly would change the message.
        TolloException e = Assert.Throws<TolloException>(() => TolloSerializer.Serialize(new Unregistered()));
        string name = typeof(Unregistered).FullName!;
        Assert.Equal(
            "No serializer/deserializer registered for type " + name + ". You must call Tollo.Core.Tests.TolloGen.Serializer.Init(), " +
            "Tollo.Core.Tests.TolloGen.Deserializer.Init(), and Tollo.Core.Tests.TolloGen.TolloBuiltInType.Init() once before " +
            "serializing/deserializing this type. If you have already registered them, this means the type '" + name +
            "' is not supported by Tollo or has not added attribute [TolloType].",
            e.Message);
    }

    [Fact]
    public void First_registration_wins_and_base_flags_are_kept()
    {
        TolloTypeMetadata.RegisterSerializer<Twice?>((Twice? v, ref Writer w) => w.Write((byte)1), false);
        // This call differs in both the byte and the base flag, so 01 and a false HasBaseType show
        // that neither part replaced the first registration.
        TolloTypeMetadata.RegisterSerializer<Twice?>((Twice? v, ref Writer w) => w.Write((byte)2), true);
        Assert.Equal("01", Hex.Of(TolloSerializer.Serialize<Twice?>(new Twice())));
        Assert.False(TolloTypeMetadata.HasBaseType(typeof(Twice)));
        // A type unknown to the registry answers false instead of throwing.
        Assert.False(TolloTypeMetadata.HasBaseType(typeof(Unregistered)));
        Assert.True(TolloTypeMetadata.HasBaseType(typeof(Dog)));
    }

    [Theory]
    [InlineData("Orvel.Core", "Orvel.Core.TolloGen")]
    [InlineData("3D.My-Lib", "_3D.My_Lib.TolloGen")]
    [InlineData("a..b", "a.b.TolloGen")]
    [InlineData("", "TolloGen")]
    public void Generated_namespace_from_module_name(string module, string expected)
    {
        // The name is handled segment by segment: 3D gains a leading underscore, the hyphen in
        // My-Lib turns into one, and the empty segment in a..b is dropped.
        Assert.Equal(expected, TolloHelper.GetGeneratedNamespace(module));
        if (module.Length > 0)
        {
            // Building a type at run time gives the Type overload an arbitrary name to work on.
            // Assembly and module share that name, so the check holds whichever of them is read.
            var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(module), AssemblyBuilderAccess.Run);
            Type type = assembly.DefineDynamicModule(module).DefineType("T").CreateType();
            Assert.Equal(expected, TolloHelper.GetGeneratedNamespace(type));
        }
    }

    [Fact]
    public void Plain_data_needs_no_registration()
    {
        Assert.Equal("01 00 00 00", Hex.Of(TolloSerializer.Serialize(1)));
        Assert.Equal(0x01020304, TolloDeserializer.Deserialize<int>(Hex.Bytes("04 03 02 01")));
        // Empty input counts as the default value, 0 or null, and not as an error.
        Assert.Equal(0, TolloDeserializer.Deserialize<int>(ReadOnlySpan<byte>.Empty));
        Assert.Null(TolloDeserializer.Deserialize<Animal?>(ReadOnlySpan<byte>.Empty));
        // Starting from a live object shows that empty input clears the target instead of leaving
        // old data in place.
        Animal? existing = new();
        TolloDeserializer.DeserializeRef(ref existing, ReadOnlySpan<byte>.Empty);
        Assert.Null(existing);

        int value = 9;
        TolloDeserializer.Deserialize(Hex.Bytes("04 03 02 01"), ref value);
        Assert.Equal(0x01020304, value);
        Reader atEnd = new(ReadOnlySpan<byte>.Empty);
        // Set back to 9 so that the 0 below can only come from the read at the end of the input.
        value = 9;
        TolloDeserializer.Deserialize(out value, ref atEnd);
        Assert.Equal(0, value);
    }

    [Fact]
    public void Boxed_in_place_read_of_the_null_id_clears_the_value_and_consumes_it()
    {
        object? value = new Square();
        Reader reader = new(Hex.Bytes("00 00 00 00 FF"));
        TolloDeserializer.DeserializeRefBoxed(ref value, ref reader);
        Assert.Null(value);
        Assert.Equal(1, reader.Remaining);

        // This data starts with Square's id, so the boxed in-place read needs no type argument.
        object? square = new Square();
        TolloDeserializer.DeserializeRefBoxed(ref square, TolloSerializer.Serialize((object)new Square { Size = 3 }));
        Assert.Equal(3, Assert.IsType<Square>(square).Size);
    }

    /// <summary>
    /// Must stay unregistered, as the failure by name through Shape depends on it.
    /// </summary>
    private sealed class Triangle : Shape;

    /// <summary>
    /// Registering this would give Lone a subtype and move the Lone tests onto the path that uses
    /// ids.
    /// </summary>
    private sealed class LoneChild : Lone;

    /// <summary>
    /// Must stay unregistered so that Dog remains the one registered subtype of Animal.
    /// </summary>
    private sealed class Cat : Animal;

    private sealed class Unregistered;

    /// <summary>
    /// Used by the first-registration test alone, because an earlier registration elsewhere would
    /// win and change its result.
    /// </summary>
    private sealed class Twice;
}
