/*
 * Gives the tests a small family of types with hand-written serializers and enters them in
 * TolloTypeMetadata. The animals and shapes write their type id first and then their fields; their
 * readers skip the id and take the fields in the same order, so both sides must change together.
 * Read starts from a fresh or null value and hands over to ReadRef, which fills the instance it is
 * given or creates one. Zoo.Register has to run before a test relies on these registrations.
 */
namespace Tollo.Core.Tests;

// Hand-written serializers, registered the way generated code registers them.
public class Animal
{
    public const int Id = 10;
    public string? Name;

    /// <summary>
    /// A null animal is written as the id and a null name, so it reads back as an Animal whose Name
    /// is null, not as null.
    /// </summary>
    public static void Write(Animal? value, ref Writer w)
    {
        w.Write(Id);
        w.Write(value?.Name);
    }

    public static void Read(out Animal? value, ref Reader r)
    {
        value = new Animal();
        ReadRef(ref value, ref r);
    }

    public static void ReadRef(ref Animal? value, ref Reader r)
    {
        // The id is consumed and not compared; without this read its four bytes would be taken for
        // the start of Name.
        r.Read(out int _);
        value ??= new Animal();
        r.Read(out value.Name);
    }
}

public sealed class Dog : Animal
{
    /// <summary>
    /// Hides Animal.Id, so Id inside Dog means 11; without it Dog.Write would put out the inherited
    /// 10.
    /// </summary>
    public new const int Id = 11;
    public int Bark;

    public static void Write(Dog? value, ref Writer w)
    {
        w.Write(Id);
        w.Write(value!.Name);
        w.Write(value.Bark);
    }

    public static void Read(out Dog? value, ref Reader r)
    {
        value = null;
        ReadRef(ref value, ref r);
    }

    public static void ReadRef(ref Dog? value, ref Reader r)
    {
        r.Read(out int _);
        value ??= new Dog();
        r.Read(out value.Name);
        r.Read(out value.Bark);
    }
}

public abstract class Shape
{
    public int Size;
}

public sealed class Circle : Shape
{
    /// <summary>
    /// Equal to Dog.Id. The two are recorded under different base types, Shape and Animal, so an id
    /// names a subtype only together with its base.
    /// </summary>
    public const int Id = 11;

    public static void Write(Circle? value, ref Writer w)
    {
        w.Write(Id);
        w.Write(value!.Size);
    }

    public static void Read(out Circle? value, ref Reader r)
    {
        value = null;
        ReadRef(ref value, ref r);
    }

    public static void ReadRef(ref Circle? value, ref Reader r)
    {
        r.Read(out int _);
        value ??= new Circle();
        r.Read(out value.Size);
    }
}

public sealed class Square : Shape
{
    public const int Id = 15;

    public static void Write(Square? value, ref Writer w)
    {
        w.Write(Id);
        w.Write(value!.Size);
    }

    public static void Read(out Square? value, ref Reader r)
    {
        value = null;
        ReadRef(ref value, ref r);
    }

    public static void ReadRef(ref Square? value, ref Reader r)
    {
        r.Read(out int _);
        value ??= new Square();
        r.Read(out value.Size);
    }
}

public struct Point
{
    public int X;
    public int Y;
}

/// <summary>A base type without subtypes whose own deserializer reads the id 0 like any other value.</summary>
public class Lone
{
    /// <summary>
    /// Holds the leading int just as it was read: data starting with the int 7 gives Seen = 7.
    /// </summary>
    public int Seen;
}

internal static class Zoo
{
    private static readonly Lock Gate = new();
    /// <summary>
    /// Set last and under Gate: a later call returns at once, while a registration that throws
    /// leaves it false, so the next call starts again from the top.
    /// </summary>
    private static bool _done;

    public static void Register()
    {
        lock (Gate)
        {
            if (_done)
            {
                return;
            }

            TolloTypeMetadata.RegisterSerializer<Animal?>(Animal.Write, false);
            TolloTypeMetadata.RegisterDeserializer<Animal?>(Animal.Id, Animal.Read, Animal.ReadRef, null!, null!, false);
            TolloTypeMetadata.RegisterSerializer<Dog?>(Dog.Write, true);
            TolloTypeMetadata.RegisterDeserializer<Dog?>(Dog.Id, Dog.Read, Dog.ReadRef, Dog.Read, Dog.ReadRef, true);
            TolloTypeMetadata.RecordSubTypeSerializer<Animal?, Dog?>(Dog.Write);
            TolloTypeMetadata.RecordSubTypeDeserializer<Animal?, Dog?>(Dog.Id, Dog.Read, Dog.ReadRef);

            // Shape is abstract, so its own delegates only throw. Its values are read through the
            // subtypes recorded below with ids 11 and 15, both different from the 20 given here.
            TolloTypeMetadata.RegisterDeserializer<Shape?>(
                20,
                (out Shape? v, ref Reader r) => throw new NotSupportedException("abstract"),
                (ref Shape? v, ref Reader r) => throw new NotSupportedException("abstract"),
                null!,
                null!,
                false);
            TolloTypeMetadata.RegisterSerializer<Circle?>(Circle.Write, true);
            TolloTypeMetadata.RegisterDeserializer<Circle?>(Circle.Id, Circle.Read, Circle.ReadRef, Circle.Read, Circle.ReadRef, true);
            TolloTypeMetadata.RegisterSerializer<Square?>(Square.Write, true);
            TolloTypeMetadata.RegisterDeserializer<Square?>(Square.Id, Square.Read, Square.ReadRef, Square.Read, Square.ReadRef, true);
            TolloTypeMetadata.RecordSubTypeSerializer<Shape?, Circle?>(Circle.Write);
            TolloTypeMetadata.RecordSubTypeSerializer<Shape?, Square?>(Square.Write);
            TolloTypeMetadata.RecordSubTypeDeserializer<Shape?, Circle?>(Circle.Id, Circle.Read, Circle.ReadRef);
            TolloTypeMetadata.RecordSubTypeDeserializer<Shape?, Square?>(Square.Id, Square.Read, Square.ReadRef);

            // Both delegates build a new Lone, so reading by reference replaces the caller's
            // instance instead of filling it.
            TolloTypeMetadata.RegisterDeserializer<Lone?>(
                TypeCollector.Ref,
                (out Lone? v, ref Reader r) => { r.Read(out int id); v = new Lone { Seen = id }; },
                (ref Lone? v, ref Reader r) => { r.Read(out int id); v = new Lone { Seen = id }; },
                null!,
                null!,
                false);

            // Plain data registered with a base type goes through its serializer, not the raw image.
            TolloTypeMetadata.RegisterSerializer<Point>((Point p, ref Writer w) => { w.Write(p.X); w.Write(p.Y); w.Write((byte)0xEE); }, true);
            // Advance(1) steps over the trailing 0xEE, which makes a Point 9 bytes instead of the
            // 8 of its two ints; without it the next value would be read one byte early.
            TolloTypeMetadata.RegisterDeserializer<Point>(
                TypeCollector.Ref,
                (out Point p, ref Reader r) => { r.Read(out p.X); r.Read(out p.Y); r.Advance(1); },
                (ref Point p, ref Reader r) => { r.Read(out p.X); r.Read(out p.Y); r.Advance(1); },
                null!,
                null!,
                false);
            _done = true;
        }
    }
}
