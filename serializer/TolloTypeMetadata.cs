namespace Tollo.Core;

/// <summary>
/// Process-wide registry of serializers. Written once per type during start-up registration and read without
/// locks afterwards.
/// </summary>
public static class TolloTypeMetadata
{
    /// <summary>The types registered with a base type (membership is what counts).</summary>
    internal static readonly FastMap<nint, bool> HasBaseTypeMap = new();

    /// <summary>Guards writes to <see cref="HasBaseTypeMap"/>.</summary>
    internal static readonly Lock HasBaseTypeLock = new();

    /// <summary>Type-erased serializer per registered type.</summary>
    internal static readonly FastMap<nint, SerializeDelegateBoxed> Serializers = new();

    /// <summary>Type-erased deserializers per registered type.</summary>
    internal static readonly FastMap<nint, BoxedDeserializers> Deserializers = new();

    /// <summary>The same pairs keyed by type id, for types registered with an id.</summary>
    internal static readonly FastMap<int, BoxedDeserializers> TypeIdToDeserializer = new();

    /// <summary>Records T's serializer; only the first registration of a type takes effect.</summary>
    public static void RegisterSerializer<T>(SerializeDelegate<T> serializer, bool hasBaseType)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        lock (SerializerRegistration<T>.Lock)
        {
            if (SerializerRegistration<T>.Registered)
            {
                return;
            }

            nint handle = typeof(T).TypeHandle.Value;
            if (hasBaseType)
            {
                MarkHasBaseType(handle);
            }

            CachedSerializer<T>.SetSerializer(serializer);
            Serializers.Add(handle, CachedSerializer<T>.SerializeBoxed);
            SerializerRegistration<T>.Registered = true;
        }
    }

    /// <summary>
    /// Records T's serializer with its exact-size measure and span writer, which must produce the same bytes;
    /// only the first registration of a type takes effect.
    /// </summary>
    public static void RegisterSerializer<T>(SerializeDelegate<T> serializer, bool hasBaseType, SizeOfDelegate<T> sizeOf, WriteToDelegate<T> writeTo)
    {
        ArgumentNullException.ThrowIfNull(sizeOf);
        ArgumentNullException.ThrowIfNull(writeTo);
        ArgumentNullException.ThrowIfNull(serializer);
        lock (SerializerRegistration<T>.Lock)
        {
            if (SerializerRegistration<T>.Registered)
            {
                return;
            }

            RegisterSerializer(serializer, hasBaseType);
            CachedSerializer<T>.SizeOf = sizeOf;
            CachedSerializer<T>.WriteTo = writeTo;
        }
    }

    /// <summary>Records T's deserializers and type id; only the first registration of a type takes effect.</summary>
    public static void RegisterDeserializer<T>(
        int typeId,
        DeserializeDelegate<T> deserializer,
        DeserializeDelegateRef<T> deserializerRef,
        DeserializeDelegate<T> optimalDeserializer,
        DeserializeDelegateRef<T> optimalDeserializerRef,
        bool hasBaseType)
    {
        ArgumentNullException.ThrowIfNull(deserializer);
        ArgumentNullException.ThrowIfNull(deserializerRef);
        lock (DeserializerRegistration<T>.Lock)
        {
            if (DeserializerRegistration<T>.Registered)
            {
                return;
            }

            nint handle = typeof(T).TypeHandle.Value;
            if (hasBaseType)
            {
                MarkHasBaseType(handle);
            }

            CachedDeserializer<T>.SetDeserializer(typeId, deserializer, deserializerRef, optimalDeserializer, optimalDeserializerRef);
            BoxedDeserializers pair = new(CachedDeserializer<T>.DeserializeBoxed, CachedDeserializer<T>.DeserializeBoxed);
            Deserializers.Add(handle, pair);
            if (typeId != TypeCollector.Ref)
            {
                TypeIdToDeserializer.Add(typeId, pair);
            }

            DeserializerRegistration<T>.Registered = true;
        }
    }

    /// <summary>Whether <paramref name="type"/> was registered with a base type.</summary>
    public static bool HasBaseType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return HasBaseTypeMap.TryGetValue(type.TypeHandle.Value, out _);
    }

    /// <summary>Makes <typeparamref name="TSub"/>'s serializer reachable from values whose static type is <typeparamref name="TBase"/>.</summary>
    public static void RecordSubTypeSerializer<TBase, TSub>(SerializeDelegate<TSub> subTypeSerializer)
    {
        ArgumentNullException.ThrowIfNull(subTypeSerializer);
        lock (SubTypeSerializerRegistration<TBase, TSub>.Lock)
        {
            if (SubTypeSerializerRegistration<TBase, TSub>.Registered)
            {
                return;
            }

            CachedSerializer<TBase>.AddSubTypeSerializer(subTypeSerializer);
            SubTypeSerializerRegistration<TBase, TSub>.Registered = true;
        }
    }

    /// <summary>Makes <typeparamref name="TSub"/>'s deserializers reachable from <typeparamref name="TBase"/> by its id.</summary>
    public static void RecordSubTypeDeserializer<TBase, TSub>(
        int subTypeId,
        DeserializeDelegate<TSub> subTypeDeserializer,
        DeserializeDelegateRef<TSub> subTypeDeserializerRef)
    {
        ArgumentNullException.ThrowIfNull(subTypeDeserializer);
        ArgumentNullException.ThrowIfNull(subTypeDeserializerRef);
        lock (SubTypeDeserializerRegistration<TBase, TSub>.Lock)
        {
            if (SubTypeDeserializerRegistration<TBase, TSub>.Registered)
            {
                return;
            }

            CachedDeserializer<TBase>.AddSubTypeDeserializer(subTypeId, subTypeDeserializer, subTypeDeserializerRef);
            SubTypeDeserializerRegistration<TBase, TSub>.Registered = true;
        }
    }

    private static void MarkHasBaseType(nint handle)
    {
        // Before the per-type state is first touched, so that state sees the flag when it is created.
        lock (HasBaseTypeLock)
        {
            HasBaseTypeMap.Add(handle, true);
        }
    }

    /// <summary>The fresh-read and in-place type-erased deserializers of one type.</summary>
    internal sealed record BoxedDeserializers(DeserializeDelegateBoxed? OutOverload, DeserializeDelegateRefBoxed? RefOverload);

    private static class SerializerRegistration<T>
    {
        public static readonly Lock Lock = new();
        public static bool Registered;
    }

    private static class DeserializerRegistration<T>
    {
        public static readonly Lock Lock = new();
        public static bool Registered;
    }

    private static class SubTypeSerializerRegistration<TBase, TSub>
    {
        public static readonly Lock Lock = new();
        public static bool Registered;
    }

    private static class SubTypeDeserializerRegistration<TBase, TSub>
    {
        public static readonly Lock Lock = new();
        public static bool Registered;
    }
}
