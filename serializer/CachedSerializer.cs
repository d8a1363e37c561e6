using System.Runtime.CompilerServices;

namespace Tollo.Core;

/// <summary>Per-type write dispatch: raw images for plain data, the type's own serializer, or a subtype's.</summary>
public static class CachedSerializer<T>
{
    private static SerializeDelegate<T>? _serializer;

    /// <summary>One serializer per registered subtype, keyed by the subtype's type handle.</summary>
    internal static readonly FastMap<nint, SerializeDelegate<T>> SubTypeSerializers = new();

    /// <summary>True unless T is plain data.</summary>
    public static readonly bool IsReferenceOrContainsReferences = RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    /// <summary>T's own type handle.</summary>
    public static readonly nint TypeHandle = typeof(T).TypeHandle.Value;

    /// <summary>Whether T was registered with a base type when this state was created.</summary>
    public static readonly bool HasBaseType = TolloTypeMetadata.HasBaseType(typeof(T));

    /// <summary>T cannot be derived from.</summary>
    public static readonly bool IsSealed = typeof(T).IsSealed || typeof(T).IsValueType;

    /// <summary>Plain data without a base type: written as its raw image.</summary>
    public static readonly bool IsSimpleType = !IsReferenceOrContainsReferences && !HasBaseType;

    // Each slot is one immutable object, so a reader sees either the old pair or the new one, never a mix.
    private static readonly CacheEntry?[] Cache = new CacheEntry?[4];

    // The one registered subtype while there is exactly one, published as one object like a cache slot.
    private static CacheEntry? _singleSubType;

    /// <summary>T's exact-size measure and span writer, when its own serializer has them.</summary>
    internal static SizeOfDelegate<T>? SizeOf;

    /// <inheritdoc cref="SizeOf"/>
    internal static WriteToDelegate<T>? WriteTo;

    /// <summary>Sets T's own serializer, replacing any earlier one.</summary>
    public static void SetSerializer(SerializeDelegate<T> serializer)
    {
        // A replaced serializer no longer matches the measure recorded with the old one.
        WriteTo = null;
        SizeOf = null;
        _serializer = serializer;
    }

    /// <summary>
    /// Measures <paramref name="val"/> when its bytes come from T's own sized serializer: T is not plain data
    /// and no subtype serializer could take over. Returns -1 otherwise.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long TryMeasure(T val, out WriteToDelegate<T>? writeTo)
    {
        writeTo = WriteTo;
        SizeOfDelegate<T>? sizeOf = SizeOf;
        if (writeTo is null || sizeOf is null || IsSimpleType || (!IsSealed && SubTypeSerializers.Count != 0))
        {
            return -1;
        }

        return sizeOf(val);
    }

    /// <summary>Makes <typeparamref name="TSub"/>'s serializer reachable from values of static type T.</summary>
    public static void AddSubTypeSerializer<TSub>(SerializeDelegate<TSub> serializer)
    {
        SubTypeSerializerWrapper<TSub>.SubSerializer = serializer;
        nint handle = typeof(TSub).TypeHandle.Value;
        SubTypeSerializers.Add(handle, SubTypeSerializerWrapper<TSub>.SerializeWrapper);
        Volatile.Write(ref _singleSubType, SubTypeSerializers.Count == 1 ? new CacheEntry(handle, SubTypeSerializerWrapper<TSub>.SerializeWrapper) : null);
    }

    /// <summary>Writes a type-erased value with T's own serializer; writes nothing for an object of another type.</summary>
    public static void SerializeBoxed(object? value, ref Writer writer)
    {
        SerializeDelegate<T> serializer = OwnSerializer();
        if (value is null)
        {
            serializer(default!, ref writer);
        }
        else if (value is T typed)
        {
            serializer(typed, ref writer);
        }
    }

    /// <summary>Writes <paramref name="val"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Serialize(T val, ref Writer writer)
    {
        if (IsSimpleType)
        {
            writer.UnsafeWrite(val);
        }
        else
        {
            SerializePolymorphic(val, ref writer);
        }
    }

    /// <summary>Writes <paramref name="val"/> with the serializer of its runtime type.</summary>
    public static void SerializePolymorphic(T val, ref Writer writer)
    {
        bool useBase = true;
        nint h = 0;
        if (!IsSealed && SubTypeSerializers.Count != 0)
        {
            if (val is null)
            {
                writer.UnsafeWrite(TypeCollector.Null);
                return;
            }

            h = val.GetType().TypeHandle.Value;
            useBase = h == TypeHandle;
        }

        if (useBase)
        {
            OwnSerializer()(val, ref writer);
            return;
        }

        // The single subtype serves only values of that subtype: another runtime type (a type implementing T that was
        // never registered) falls through to the lookup and its "not found" error, instead of a failed cast.
        if (Volatile.Read(ref _singleSubType) is { } single && single.TypeHandle == h)
        {
            single.Serializer(val, ref writer);
            return;
        }

        int index = (int)h & 3;
        CacheEntry? slot = Volatile.Read(ref Cache[index]);
        if (slot is not null && slot.TypeHandle == h)
        {
            slot.Serializer(val, ref writer);
            return;
        }

        if (!SubTypeSerializers.TryGetValue(h, out SerializeDelegate<T> found))
        {
            TolloThrowHelper.ThrowSerializerNotFound(val!.GetType());
        }

        Volatile.Write(ref Cache[index], new CacheEntry(h, found));
        found(val, ref writer);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static SerializeDelegate<T> OwnSerializer()
    {
        SerializeDelegate<T>? serializer = _serializer;
        if (serializer is null)
        {
            TolloThrowHelper.ThrowNotRegistered(typeof(T));
        }

        return serializer;
    }

    private sealed class CacheEntry(nint typeHandle, SerializeDelegate<T> serializer)
    {
        public readonly nint TypeHandle = typeHandle;
        public readonly SerializeDelegate<T> Serializer = serializer;
    }

    /// <summary>Adapter from values of static type T to <typeparamref name="TSub"/>'s serializer.</summary>
    public static class SubTypeSerializerWrapper<TSub>
    {
        /// <summary>The subtype's serializer; replaced by every registration of the pair.</summary>
        public static SerializeDelegate<TSub>? SubSerializer;

        /// <summary>TSub is a value type.</summary>
        public static readonly bool IsValueType = typeof(TSub).IsValueType;

        /// <summary>Narrows the value to TSub and writes it with the subtype's serializer.</summary>
        public static void SerializeWrapper(T val, ref Writer writer)
        {
            SerializeDelegate<TSub>? serializer = SubSerializer;
            if (serializer is null)
            {
                TolloThrowHelper.ThrowNotRegistered(typeof(TSub));
            }

            serializer((TSub)(object)val!, ref writer);
        }
    }
}
