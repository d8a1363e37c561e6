using System.Globalization;

namespace Tollo.Core;

/// <summary>Deserialize entry points: generic forms by static type, boxed forms by run-time type or type id.</summary>
public static class TolloDeserializer
{
    /// <summary>T's default for empty data; otherwise a fresh value read from <paramref name="data"/>.</summary>
    public static T? Deserialize<T>(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return default;
        }

        Reader reader = new(data);
        CachedDeserializer<T>.Deserialize(out T value, ref reader);
        return value;
    }

    /// <summary>Reads <paramref name="data"/> into the caller's value, reusing it where it can.</summary>
    public static void Deserialize<T>(ReadOnlySpan<byte> data, ref T value)
    {
        Reader reader = new(data);
        DeserializeRef(ref value, ref reader);
    }

    /// <summary>Reads <paramref name="data"/> into the caller's value, reusing it where it can.</summary>
    public static void DeserializeRef<T>(ref T value, ReadOnlySpan<byte> data)
    {
        Reader reader = new(data);
        DeserializeRef(ref value, ref reader);
    }

    /// <summary>T's default at the end of the reader; otherwise reads into the caller's value.</summary>
    public static void DeserializeRef<T>(ref T value, ref Reader reader)
    {
        if (reader.Eof)
        {
            value = default!;
            return;
        }

        CachedDeserializer<T>.DeserializeRef(ref value, ref reader);
    }

    /// <summary>T's default at the end of the reader; otherwise a fresh value.</summary>
    public static void Deserialize<T>(out T value, ref Reader reader)
    {
        if (reader.Eof)
        {
            value = default!;
            return;
        }

        CachedDeserializer<T>.Deserialize(out value, ref reader);
    }

    /// <summary>A fresh value of the run-time <paramref name="type"/>.</summary>
    public static object? Deserialize(ReadOnlySpan<byte> data, Type? type)
    {
        Reader reader = new(data);
        return DeserializeBoxed(ref reader, type);
    }

    /// <summary>Reads <paramref name="data"/> into the caller's type-erased value.</summary>
    public static void Deserialize(ReadOnlySpan<byte> data, Type? type, ref object? value)
    {
        Reader reader = new(data);
        DeserializeRefBoxed(ref value, ref reader, type);
    }

    /// <summary>A fresh type-erased value; without a type, the id at the front of the data chooses the deserializer.</summary>
    public static object? DeserializeBoxed(ref Reader reader, Type? type = null)
    {
        reader.Peak(out int id);
        if (id == TypeCollector.Null)
        {
            reader.Advance(4);
            return null;
        }

        TolloTypeMetadata.BoxedDeserializers pair = Find(id, type);
        DeserializeDelegateBoxed read = pair.OutOverload ?? throw Missing(id, type);
        return read(ref reader);
    }

    /// <summary>Reads <paramref name="data"/> into the caller's type-erased value.</summary>
    public static void DeserializeRefBoxed(ref object? val, ReadOnlySpan<byte> data, Type? type = null)
    {
        Reader reader = new(data);
        DeserializeRefBoxed(ref val, ref reader, type);
    }

    /// <summary>Reads into the caller's type-erased value; without a type, the id at the front chooses the deserializer.</summary>
    public static void DeserializeRefBoxed(ref object? val, ref Reader reader, Type? type = null)
    {
        reader.Peak(out int id);
        if (id == TypeCollector.Null)
        {
            reader.Advance(4);
            val = null;
            return;
        }

        TolloTypeMetadata.BoxedDeserializers pair = Find(id, type);
        DeserializeDelegateRefBoxed read = pair.RefOverload ?? throw Missing(id, type);
        read(ref val, ref reader);
    }

    private static TolloTypeMetadata.BoxedDeserializers Find(int id, Type? type)
    {
        if (type is null)
        {
            if (!TolloTypeMetadata.TypeIdToDeserializer.TryGetValue(id, out TolloTypeMetadata.BoxedDeserializers? byId) || byId is null)
            {
                throw TolloThrowHelper.UnknownTypeId(id);
            }

            return byId;
        }

        if (!TolloTypeMetadata.Deserializers.TryGetValue(type.TypeHandle.Value, out TolloTypeMetadata.BoxedDeserializers? byType) || byType is null)
        {
            throw new TolloException("Deserializer not found for type " + type.FullName +
                ", if this is an unmanaged type, please use Deserialize<T>(ref Reader reader) instead.");
        }

        return byType;
    }

    private static TolloException Missing(int id, Type? type) => type is null
        ? new TolloException("Deserializer not found for type with id " + id.ToString(CultureInfo.InvariantCulture) +
            ". The type may not have been registered. Please ensure the appropriate Init() methods are called.")
        : TolloHelper.RegistrationError(type);
}
