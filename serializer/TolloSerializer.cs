using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Tollo.Core;

/// <summary>Serialize entry points, with a thread-safe pool of growable byte sinks.</summary>
public static class TolloSerializer
{
    private const int InitialCapacity = 2048;

    /// <summary>Spare writers.</summary>
    internal static readonly ConcurrentQueue<TolloArrayBufferWriter> BufferWriters = new();

    /// <summary>The one shared writer, handed out while <see cref="_defaultUsed"/> is 0.</summary>
    internal static readonly TolloArrayBufferWriter DefaultBufferWriter = new(InitialCapacity);

    private static int _defaultUsed;

    [ThreadStatic]
    private static TolloArrayBufferWriter? _threadLocalBufferWriter;

    [ThreadStatic]
    private static bool _threadLocalBufferInUse;

    /// <summary>An empty writer for exclusive use until it is given back with <see cref="ReturnBufferWriter"/>.</summary>
    public static TolloArrayBufferWriter GetBufferWriter()
    {
        if (Interlocked.CompareExchange(ref _defaultUsed, 1, 0) == 0)
        {
            return DefaultBufferWriter;
        }

        if (!_threadLocalBufferInUse)
        {
            _threadLocalBufferInUse = true;
            return _threadLocalBufferWriter ??= new TolloArrayBufferWriter(InitialCapacity);
        }

        return BufferWriters.TryDequeue(out TolloArrayBufferWriter? writer) ? writer : new TolloArrayBufferWriter(InitialCapacity);
    }

    /// <summary>Clears the writer and puts it back where it came from; the caller must not use it afterwards.</summary>
    public static void ReturnBufferWriter(TolloArrayBufferWriter bufferWriter)
    {
        ArgumentNullException.ThrowIfNull(bufferWriter);
        bufferWriter.Clear();
        if (ReferenceEquals(bufferWriter, DefaultBufferWriter))
        {
            Interlocked.Exchange(ref _defaultUsed, 0);
        }
        else if (ReferenceEquals(bufferWriter, _threadLocalBufferWriter))
        {
            _threadLocalBufferInUse = false;
        }
        else
        {
            BufferWriters.Enqueue(bufferWriter);
        }
    }

    /// <summary>A new array holding exactly the bytes of <paramref name="value"/>.</summary>
    public static byte[] Serialize<T>(T value)
    {
        long exactSize = CachedSerializer<T>.TryMeasure(value, out WriteToDelegate<T>? writeTo);
        if (exactSize > 0 && exactSize <= Array.MaxLength)
        {
            // Measured up front: written straight into the result, no pooled writer and no copy.
            byte[] result = GC.AllocateUninitializedArray<byte>((int)exactSize);
            SpanWriter spanWriter = new(result);
            writeTo!(value, ref spanWriter);
            if (spanWriter.Position != result.Length)
            {
                SpanWriter.ThrowChanged();
            }

            return result;
        }

        TolloArrayBufferWriter bufferWriter = GetBufferWriter();
        try
        {
            int expectedSize = ResultSizeHint<T>.Predict(value);
            if (expectedSize > 0)
            {
                return SerializeDirect(value, bufferWriter.ResultSink, bufferWriter, expectedSize);
            }

            Writer writer = new(bufferWriter);
            CachedSerializer<T>.Serialize(value, ref writer);
            return ToArray(bufferWriter);
        }
        finally
        {
            ReturnBufferWriter(bufferWriter);
        }
    }

    /// <summary>Appends the bytes of <paramref name="value"/> to the caller's sink.</summary>
    public static void Serialize<T>(T value, ITolloBufferWriter bufferWriter)
    {
        Writer writer = new(bufferWriter);
        CachedSerializer<T>.Serialize(value, ref writer);
    }

    /// <summary>Writes <paramref name="value"/> through its static type's dispatch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Serialize<T>(T value, ref Writer writer) => CachedSerializer<T>.Serialize(value, ref writer);

    /// <summary>A new array holding the boxed form of <paramref name="value"/>, chosen by its runtime type.</summary>
    public static byte[] Serialize(object? value)
    {
        TolloArrayBufferWriter bufferWriter = GetBufferWriter();
        try
        {
            Writer writer = new(bufferWriter);
            SerializeBoxed(value, ref writer, value?.GetType());
            return ToArray(bufferWriter);
        }
        finally
        {
            ReturnBufferWriter(bufferWriter);
        }
    }

    /// <summary>Appends the boxed form of <paramref name="value"/> to the caller's sink.</summary>
    public static void Serialize(object? value, ITolloBufferWriter bufferWriter)
    {
        Writer writer = new(bufferWriter);
        SerializeBoxed(value, ref writer, value?.GetType());
    }

    /// <summary>Writes <paramref name="value"/> with the serializer registered for <paramref name="type"/>; null is four zero bytes.</summary>
    public static void SerializeBoxed(object? value, ref Writer writer, Type? type)
    {
        if (value is null)
        {
            writer.UnsafeWrite(TypeCollector.Null);
            return;
        }

        if (type is null)
        {
            throw new ArgumentNullException(nameof(type), "Type cannot be null when serializing boxed objects.");
        }

        if (!TolloTypeMetadata.Serializers.TryGetValue(type.TypeHandle.Value, out SerializeDelegateBoxed? serializer))
        {
            throw new TolloException("Serializer not found for type " + type.FullName +
                ", if this is an unmanaged type, please use Serialize<T>(T value, ref Writer writer) instead.");
        }

        if (serializer is null)
        {
            throw TolloHelper.RegistrationError(type);
        }

        serializer(value, ref writer);
    }

    // Writes into the result array itself, so the bytes are copied once and the pooled writer stays empty.
    private static byte[] SerializeDirect<T>(T value, ResultArraySink sink, TolloArrayBufferWriter bufferWriter, int expectedSize)
    {
        sink.Begin(GC.AllocateUninitializedArray<byte>(expectedSize), bufferWriter);
        try
        {
            Writer writer = new(sink);
            CachedSerializer<T>.Serialize(value, ref writer);
            byte[] result = sink.ToArray(out bool filledExactly);
            if (!filledExactly)
            {
                ResultSizeHint<T>.Missed();
            }

            return result;
        }
        finally
        {
            sink.End();
        }
    }

    private static byte[] ToArray(TolloArrayBufferWriter bufferWriter)
    {
        ReadOnlySpan<byte> written = bufferWriter.WrittenSpan;
        byte[] result = GC.AllocateUninitializedArray<byte>(written.Length);
        written.CopyTo(result);
        return result;
    }
}
