using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tollo.Core;

/// <summary>Per-type read dispatch by the type id at the front of the stream.</summary>
public static class CachedDeserializer<T>
{
    private const int EmptyId = int.MinValue;

    private static int _typeId = TypeCollector.Ref;
    private static DeserializeDelegate<T>? _deserializer;
    private static DeserializeDelegateRef<T>? _deserializerRef;
    private static DeserializeDelegate<T>? _optimalDeserializer;
    private static DeserializeDelegateRef<T>? _optimalDeserializerRef;

    /// <summary>Fresh-read deserializers by type id, T's own included.</summary>
    internal static readonly FastMap<int, DeserializeDelegate<T>> SubTypeDeserializers = new();

    /// <summary>In-place deserializers by type id, T's own included.</summary>
    internal static readonly FastMap<int, DeserializeDelegateRef<T>> SubTypeDeserializerRefs = new();

    private static int _singleSubTypeId = EmptyId;
    private static DeserializeDelegate<T>? _singleSubTypeDeserializer;
    private static DeserializeDelegateRef<T>? _singleSubTypeDeserializerRef;

    /// <summary>True unless T is plain data.</summary>
    public static readonly bool IsReferenceOrContainsReferences = RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    /// <summary>Whether T was registered with a base type when this state was created.</summary>
    public static readonly bool HasBaseType = TolloTypeMetadata.HasBaseType(typeof(T));

    /// <summary>T cannot be derived from.</summary>
    public static readonly bool IsSealed = typeof(T).IsSealed || typeof(T).IsValueType;

    /// <summary>Plain data without a base type: read as its raw image.</summary>
    public static readonly bool IsSimpleType = !IsReferenceOrContainsReferences && !HasBaseType;

    // Each slot is one immutable object, so a reader sees either the old pair or the new one, never a mix.
    private static readonly CacheEntry<DeserializeDelegate<T>>[] Cache =
        [.. Enumerable.Repeat(CacheEntry<DeserializeDelegate<T>>.Empty, 4)];
    private static readonly CacheEntry<DeserializeDelegateRef<T>>[] CacheRef =
        [.. Enumerable.Repeat(CacheEntry<DeserializeDelegateRef<T>>.Empty, 4)];

    /// <summary>Stores T's id and deserializers; T's own entry joins the subtype maps.</summary>
    public static void SetDeserializer(
        int typeId,
        DeserializeDelegate<T> deserializer,
        DeserializeDelegateRef<T> deserializerRef,
        DeserializeDelegate<T> optimalDeserializer,
        DeserializeDelegateRef<T> optimalDeserializerRef)
    {
        _typeId = typeId;
        _deserializer = deserializer;
        _deserializerRef = deserializerRef;
        _optimalDeserializer = optimalDeserializer;
        _optimalDeserializerRef = optimalDeserializerRef;
        SubTypeDeserializers.Add(typeId, deserializer);
        SubTypeDeserializerRefs.Add(typeId, deserializerRef);
        _singleSubTypeId = EmptyId;
        _singleSubTypeDeserializer = null;
        _singleSubTypeDeserializerRef = null;
    }

    /// <summary>Makes <typeparamref name="TSub"/>'s deserializers reachable from T by its id.</summary>
    public static void AddSubTypeDeserializer<TSub>(
        int subTypeId,
        DeserializeDelegate<TSub> deserializer,
        DeserializeDelegateRef<TSub> deserializerRef)
    {
        SubTypeDeserializerWrapper<TSub>.OutDeserializer = deserializer;
        SubTypeDeserializerWrapper<TSub>.RefDeserializer = deserializerRef;
        SubTypeDeserializers.Add(subTypeId, SubTypeDeserializerWrapper<TSub>.DeserializeOutWrapper);
        SubTypeDeserializerRefs.Add(subTypeId, SubTypeDeserializerWrapper<TSub>.DeserializeRefWrapper);
        if (SubTypeDeserializers.Count == 2)
        {
            _singleSubTypeId = subTypeId;
            _singleSubTypeDeserializer = SubTypeDeserializerWrapper<TSub>.DeserializeOutWrapper;
            _singleSubTypeDeserializerRef = SubTypeDeserializerWrapper<TSub>.DeserializeRefWrapper;
        }
        else
        {
            _singleSubTypeId = EmptyId;
            _singleSubTypeDeserializer = null;
            _singleSubTypeDeserializerRef = null;
        }
    }

    /// <summary>Reads a fresh value, boxed.</summary>
    public static object? DeserializeBoxed(ref Reader reader)
    {
        if (IsSimpleType)
        {
            reader.UnsafeRead(out T raw);
            return raw;
        }

        Deserialize(out T value, ref reader);
        return value;
    }

    /// <summary>Reads into the caller's type-erased value, which must be a T.</summary>
    public static void DeserializeBoxed(ref object? value, ref Reader reader)
    {
        if (value is not T typed)
        {
            ThrowInvalidCast(value?.GetType());
            return;
        }

        DeserializeRef(ref typed, ref reader);
        value = typed;
    }

    /// <summary>Fails with "Cannot cast {actual} to {T}".</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowInvalidCast(Type? actualType) =>
        throw new InvalidCastException("Cannot cast " + (actualType?.FullName ?? "null") + " to " + typeof(T).FullName);

    /// <summary>Reads a fresh value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Deserialize(out T value, ref Reader reader)
    {
        if (IsSimpleType)
        {
            reader.UnsafeRead(out value);
        }
        else if (_optimalDeserializer is { } optimal)
        {
            optimal(out value, ref reader);
        }
        else
        {
            DeserializePolymorphic(out value, ref reader);
        }
    }

    /// <summary>Reads into the caller's value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void DeserializeRef(ref T value, ref Reader reader)
    {
        if (IsSimpleType)
        {
            reader.UnsafeRead(out value);
        }
        else if (_optimalDeserializerRef is { } optimal)
        {
            optimal(ref value, ref reader);
        }
        else
        {
            DeserializeRefPolymorphic(ref value, ref reader);
        }
    }

    /// <summary>Reads a fresh value with the deserializer chosen by the stream's type id.</summary>
    public static void DeserializePolymorphic(out T value, ref Reader reader)
    {
        if (!IsSealed && SubTypeDeserializers.Count != 1)
        {
            reader.Peak(out int id);
            if (id == TypeCollector.Null)
            {
                value = default!;
                reader.Advance(4);
                return;
            }

            if (id != _typeId)
            {
                Choose(id, _singleSubTypeDeserializer, Cache, SubTypeDeserializers)(out value, ref reader);
                return;
            }
        }

        DeserializeDelegate<T>? own = _deserializer;
        if (own is null)
        {
            TolloThrowHelper.ThrowNotRegistered(typeof(T));
        }

        own(out value, ref reader);
    }

    /// <summary>Reads into the caller's value with the deserializer chosen by the stream's type id.</summary>
    public static void DeserializeRefPolymorphic(ref T value, ref Reader reader)
    {
        if (!IsSealed && SubTypeDeserializerRefs.Count != 1)
        {
            reader.Peak(out int id);
            if (id == TypeCollector.Null)
            {
                value = default!;
                reader.Advance(4);
                return;
            }

            if (id != _typeId)
            {
                Choose(id, _singleSubTypeDeserializerRef, CacheRef, SubTypeDeserializerRefs)(ref value, ref reader);
                return;
            }
        }

        DeserializeDelegateRef<T>? own = _deserializerRef;
        if (own is null)
        {
            TolloThrowHelper.ThrowNotRegistered(typeof(T));
        }

        own(ref value, ref reader);
    }

    /// <summary>
    /// The subtype deserializer for a type id other than T's own: the single-subtype fields first, then the
    /// four-slot cache (slot = id &amp; 3), then the map, whose hit is published into the slot as one object.
    /// </summary>
    private static TDelegate Choose<TDelegate>(int id, TDelegate? single, CacheEntry<TDelegate>[] cache, FastMap<int, TDelegate> map)
        where TDelegate : class
    {
        if (id == _singleSubTypeId && single is not null)
        {
            return single;
        }

        int index = id & 3;
        CacheEntry<TDelegate> slot = Volatile.Read(ref cache[index]);

        // An empty slot carries the id -2147483648 but no deserializer; a stream may hold that id too.
        if (slot.TypeId == id && slot.Deserializer is { } cached)
        {
            return cached;
        }

        if (!map.TryGetValue(id, out TDelegate found))
        {
            throw TolloThrowHelper.UnknownTypeId(id);
        }

        Volatile.Write(ref cache[index], new CacheEntry<TDelegate>(id, found));
        return found;
    }

    private sealed class CacheEntry<TDelegate>(int typeId, TDelegate? deserializer)
        where TDelegate : class
    {
        public static readonly CacheEntry<TDelegate> Empty = new(EmptyId, null);
        public readonly int TypeId = typeId;
        public readonly TDelegate? Deserializer = deserializer;
    }

    /// <summary>Adapter from <typeparamref name="TSub"/>'s deserializers to values of static type T.</summary>
    public static class SubTypeDeserializerWrapper<TSub>
    {
        /// <summary>The subtype's fresh-read deserializer; replaced by every registration of the pair.</summary>
        public static DeserializeDelegate<TSub>? OutDeserializer;

        /// <summary>The subtype's in-place deserializer; replaced by every registration of the pair.</summary>
        public static DeserializeDelegateRef<TSub>? RefDeserializer;

        /// <summary>TSub is a value type.</summary>
        public static readonly bool IsValueType = typeof(TSub).IsValueType;

        private static DeserializeDelegateRef<TSub> RefFill()
        {
            DeserializeDelegateRef<TSub>? fill = RefDeserializer;
            if (fill is null)
            {
                TolloThrowHelper.ThrowNotRegistered(typeof(TSub));
            }

            return fill;
        }

        /// <summary>Reads a fresh TSub and widens it to T.</summary>
        public static void DeserializeOutWrapper(out T value, ref Reader reader)
        {
            DeserializeDelegate<TSub>? read = OutDeserializer;
            if (read is null)
            {
                TolloThrowHelper.ThrowNotRegistered(typeof(TSub));
            }

            read(out TSub sub, ref reader);
            value = (T)(object)sub!;
        }

        /// <summary>
        /// Fills the caller's value in place when it already is a TSub; otherwise reads a fresh TSub that
        /// replaces it, so an object of another type is never treated as the subtype.
        /// </summary>
        public static void DeserializeRefWrapper(ref T value, ref Reader reader)
        {
            if (!IsValueType && value is TSub current)
            {
                DeserializeDelegateRef<TSub> fill = RefFill();
                fill(ref current, ref reader);
                value = (T)(object)current!;
                return;
            }

            if (IsValueType)
            {
                DeserializeDelegateRef<TSub> fill = RefFill();
                TSub fresh = default!;
                fill(ref fresh, ref reader);
                value = (T)(object)fresh!;
                return;
            }

            DeserializeOutWrapper(out value, ref reader);
        }
    }
}
