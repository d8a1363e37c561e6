using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tollo.Core;

/// <summary>
/// Output cursor: writes wire forms straight into a byte sink. Passed by reference to every serializer;
/// holds nothing but the sink, so all positions are offsets into the sink's committed bytes.
/// </summary>
public ref struct Writer
{
    private readonly ITolloBufferWriter _bufferWriter;

    /// <summary>Binds the cursor to the sink.</summary>
    public Writer(ITolloBufferWriter bufferWriter)
    {
        ArgumentNullException.ThrowIfNull(bufferWriter);
        _bufferWriter = bufferWriter;
    }

    /// <summary>Reserves and commits <paramref name="count"/> bytes; returns the offset where they start.</summary>
    public readonly int Advance(int count)
    {
        int pos = _bufferWriter.WrittenCount;
        Span<byte> span = _bufferWriter.GetSpan(count);
        if (_bufferWriter is ResultArraySink)
        {
            // That sink hands out uninitialised memory; a reserved slot reads as zeros, as in a pooled writer.
            span[..count].Clear();
        }

        _bufferWriter.Advance(count);
        return pos;
    }

    /// <summary>A writable view of at least <paramref name="sizeHint"/> bytes at the end of the sink, not yet committed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Span<byte> GetSpan(int sizeHint) => _bufferWriter.GetSpan(sizeHint);

    /// <summary>Commits <paramref name="count"/> bytes of the view last returned by <see cref="GetSpan"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Commit(int count) => _bufferWriter.Advance(count);

    /// <summary>Stores the byte count written since <paramref name="oldPos"/> as a little-endian int32 at that offset.</summary>
    public readonly void PutLength(int oldPos)
    {
        int written = _bufferWriter.WrittenCount;
        PutBack(written - oldPos, oldPos);
    }

    /// <summary>Overwrites the committed bytes at <paramref name="oldPos"/> with the raw image of <paramref name="value"/>.</summary>
    public readonly unsafe void PutBack<T>(T value, int oldPos) where T : unmanaged
    {
        ReadOnlySpan<byte> written = _bufferWriter.WrittenSpan;
        if (oldPos < 0 || oldPos > written.Length - sizeof(T))
        {
            TolloThrowHelper.ThrowOutOfRange(nameof(oldPos), "The patched range lies outside the written bytes.");
        }

        ref byte dst = ref Unsafe.Add(ref MemoryMarshal.GetReference(written), oldPos);
        Store(ref dst, value);
    }

    /// <summary>Writes one byte.</summary>
    public readonly void Write(byte value)
    {
        Span<byte> span = _bufferWriter.GetSpan(1);
        span[0] = value;
        _bufferWriter.Advance(1);
    }

    /// <summary>Writes one byte.</summary>
    public readonly void Write(sbyte value) => Write((byte)value);

    /// <summary>Writes 01 for true, 00 for false.</summary>
    public readonly void Write(bool value) => Write(value ? (byte)1 : (byte)0);

    /// <summary>Writes the raw image of a value already known to be plain data.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void UnsafeWrite<T>(T value)
    {
        int size = Unsafe.SizeOf<T>();
        Span<byte> span = _bufferWriter.GetSpan(size);
        Store(ref MemoryMarshal.GetReference(span), value);
        _bufferWriter.Advance(size);
    }

    /// <summary>Writes the raw image of a plain-data value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write<T>(T value) where T : unmanaged => UnsafeWrite(value);

    /// <summary>Writes an optional value: 00, or 01 and the raw image.</summary>
    public readonly unsafe void Write<T>(T? value) where T : unmanaged
    {
        if (!value.HasValue)
        {
            Write((byte)0);
            return;
        }

        int size = sizeof(T) + 1;
        Span<byte> span = _bufferWriter.GetSpan(size);
        ref byte dst = ref MemoryMarshal.GetReference(span);
        dst = 1;
        Store(ref Unsafe.Add(ref dst, 1), value.GetValueOrDefault());
        _bufferWriter.Advance(size);
    }

    /// <summary>Writes an array of plain data: 00 for null, otherwise header(n) and the raw images.</summary>
    public readonly void Write<T>(T[]? value) where T : unmanaged
    {
        if (value is null)
        {
            Write(TypeCollector.NullCollection);
            return;
        }

        WriteBlock<T>(value);
    }

    /// <summary>Writes the first count elements of a list of plain data, or 00 for null.</summary>
    public readonly void Write<T>(List<T>? value) where T : unmanaged
    {
        if (value is null)
        {
            Write(TypeCollector.NullCollection);
            return;
        }

        WriteBlock<T>(CollectionsMarshal.AsSpan(value));
    }

    /// <summary>Writes an array of optional values: 00 for null, otherwise header(n) and each optional.</summary>
    public readonly void Write<T>(T?[]? value) where T : unmanaged
    {
        if (value is null)
        {
            Write(TypeCollector.NullCollection);
            return;
        }

        WriteOptionals<T>(value);
    }

    /// <summary>Writes a list of optional values: 00 for null, otherwise header(n) and each optional.</summary>
    public readonly void Write<T>(List<T?>? value) where T : unmanaged
    {
        if (value is null)
        {
            Write(TypeCollector.NullCollection);
            return;
        }

        WriteOptionals<T>(CollectionsMarshal.AsSpan(value));
    }

    /// <summary>Writes header(n) and the raw images as one block.</summary>
    public readonly void Write<T>(Span<T> value) where T : unmanaged => WriteBlock<T>(value);

    /// <summary>Writes the raw images only; nothing for an empty span.</summary>
    public readonly unsafe void WriteSpanWithoutHeader<T>(Span<T> value) where T : unmanaged
    {
        if (value.IsEmpty)
        {
            return;
        }

        long bytes = (long)value.Length * sizeof(T);
        if (bytes > int.MaxValue)
        {
            TolloThrowHelper.ThrowPayloadTooLarge();
        }

        Span<byte> span = _bufferWriter.GetSpan((int)bytes);
        MemoryMarshal.AsBytes(value).CopyTo(span);
        _bufferWriter.Advance((int)bytes);
    }

    /// <summary>Writes header(n) and each element in the optional form.</summary>
    public readonly void Write<T>(Span<T?> value) where T : unmanaged => WriteOptionals<T>(value);

    /// <summary>Writes a dictionary of plain data: 00 for null, otherwise header(n) and n key-then-value records.</summary>
    public readonly void Write<TKey, TValue>(Dictionary<TKey, TValue>? value)
        where TKey : unmanaged
        where TValue : unmanaged
    {
        if (value is null)
        {
            Write(TypeCollector.NullCollection);
            return;
        }

        int n = value.Count;
        if (n == 0)
        {
            UnsafeWrite(TypeCollector.EmptyCollectionHeader);
            return;
        }

        int recordSize = PairLayout<TKey, TValue>.Size;
        long bytes = (long)n * recordSize;
        if (bytes > int.MaxValue - 4)
        {
            TolloThrowHelper.ThrowPayloadTooLarge();
        }

        int total = (int)bytes + 4;
        Span<byte> span = _bufferWriter.GetSpan(total);
        span = span[..total];
        span.Clear(); // padding inside a record is written as zeros, so equal maps give equal bytes
        ref byte dst = ref MemoryMarshal.GetReference(span);
        Store(ref dst, TypeCollector.GetCollectionHeader(n));
        dst = ref Unsafe.Add(ref dst, 4);
        int valueOffset = PairLayout<TKey, TValue>.ValueOffset;
        foreach (KeyValuePair<TKey, TValue> pair in value)
        {
            Store(ref dst, pair.Key);
            Store(ref Unsafe.Add(ref dst, valueOffset), pair.Value);
            dst = ref Unsafe.Add(ref dst, recordSize);
        }

        _bufferWriter.Advance(total);
    }

    /// <summary>Writes text in the UTF-8 form: 00 for null, otherwise header(b) and the b encoded bytes.</summary>
    public readonly void WriteUtf8(string? value)
    {
        if (value is null)
        {
            Write(TypeCollector.NullCollection);
            return;
        }

        if (value.Length == 0)
        {
            UnsafeWrite(TypeCollector.EmptyCollectionHeader);
            return;
        }

        // Encode into a worst-case view, then store the header for the byte count actually produced.
        long maxBytes = (long)value.Length * 3;
        int byteCount = maxBytes > int.MaxValue - 4 ? Encoding.UTF8.GetByteCount(value) : -1;
        int request = byteCount >= 0 ? byteCount + 4 : (int)maxBytes + 4;
        Span<byte> span = _bufferWriter.GetSpan(request);
        int written = Encoding.UTF8.GetBytes(value, span[4..]);
        Store(ref MemoryMarshal.GetReference(span), TypeCollector.GetCollectionHeader(written));
        _bufferWriter.Advance(written + 4);
    }

    /// <summary>Writes text in the UTF-16 form: 00 for null, otherwise header(n) and the n code units.</summary>
    public readonly void Write(string? value)
    {
        if (value is null)
        {
            Write(TypeCollector.NullCollection);
            return;
        }

        int n = value.Length;
        if (n == 0)
        {
            UnsafeWrite(TypeCollector.EmptyCollectionHeader);
            return;
        }

        if (n > (int.MaxValue - 4) / 2)
        {
            TolloThrowHelper.ThrowPayloadTooLarge();
        }

        int total = n * 2 + 4;
        Span<byte> span = _bufferWriter.GetSpan(total);
        ref byte dst = ref MemoryMarshal.GetReference(span);
        Store(ref dst, TypeCollector.GetCollectionHeader(n));
        Unsafe.CopyBlockUnaligned(
            ref Unsafe.Add(ref dst, 4),
            ref Unsafe.As<char, byte>(ref MemoryMarshal.GetReference(value.AsSpan())),
            (uint)(n * 2));
        _bufferWriter.Advance(total);
    }

    private readonly unsafe void WriteBlock<T>(ReadOnlySpan<T> value) where T : unmanaged
    {
        int n = value.Length;
        if (n == 0)
        {
            UnsafeWrite(TypeCollector.EmptyCollectionHeader);
            return;
        }

        long bytes = (long)n * sizeof(T);
        if (bytes > int.MaxValue - 4)
        {
            TolloThrowHelper.ThrowPayloadTooLarge();
        }

        int total = (int)bytes + 4;
        Span<byte> span = _bufferWriter.GetSpan(total);
        ref byte dst = ref MemoryMarshal.GetReference(span);
        Store(ref dst, TypeCollector.GetCollectionHeader(n));
        Unsafe.CopyBlockUnaligned(
            ref Unsafe.Add(ref dst, 4),
            ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(value)),
            (uint)bytes);
        _bufferWriter.Advance(total);
    }

    private readonly void WriteOptionals<T>(ReadOnlySpan<T?> value) where T : unmanaged
    {
        if (value.Length == 0)
        {
            UnsafeWrite(TypeCollector.EmptyCollectionHeader);
            return;
        }

        UnsafeWrite(TypeCollector.GetCollectionHeader(value.Length));
        for (int i = 0; i < value.Length; i++)
        {
            Write(value[i]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store<T>(ref byte dst, T value)
    {
        if (TypeCollector.Is64Bit)
        {
            Unsafe.WriteUnaligned(ref dst, value);
        }
        else
        {
            // Narrow targets: copy through a temporary so no wide store hits an unaligned address.
            T copy = value;
            Unsafe.CopyBlockUnaligned(ref dst, ref Unsafe.As<T, byte>(ref copy), (uint)Unsafe.SizeOf<T>());
        }
    }
}
