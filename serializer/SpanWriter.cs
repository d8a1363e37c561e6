using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tollo.Core;

/// <summary>
/// Output cursor over a span sized beforehand: writes the same bytes as <see cref="Writer"/>'s forms, with no
/// sink call per value. Every store is bounds-checked, so a value that grew after it was measured fails
/// instead of writing past the span.
/// </summary>
public ref struct SpanWriter
{
    private readonly Span<byte> _span;
    private int _position;

    /// <summary>Starts writing at the front of <paramref name="span"/>.</summary>
    public SpanWriter(Span<byte> span)
    {
        _span = span;
        _position = 0;
    }

    /// <summary>Bytes written so far.</summary>
    public readonly int Position => _position;

    /// <summary>Writes one byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(byte value)
    {
        if ((uint)_position >= (uint)_span.Length)
        {
            ThrowChanged();
        }

        Unsafe.Add(ref MemoryMarshal.GetReference(_span), _position) = value;
        _position++;
    }

    /// <summary>Writes 01 for true, 00 for false.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(bool value) => Write(value ? (byte)1 : (byte)0);

    /// <summary>Writes the raw image of a plain-data value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write<T>(T value) where T : unmanaged => Store(value);

    /// <summary>Writes an optional value: 00, or 01 and the raw image.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write<T>(T? value) where T : unmanaged
    {
        if (!value.HasValue)
        {
            Write((byte)0);
            return;
        }

        Write((byte)1);
        Store(value.GetValueOrDefault());
    }

    /// <summary>Writes a collection header for <paramref name="count"/> elements.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteHeader(int count) => Store(TypeCollector.GetCollectionHeader(count));

    /// <summary>Writes text in the UTF-16 form: 00 for null, otherwise header(n) and the n code units.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(string? value)
    {
        if (value is null)
        {
            Write(TypeCollector.NullCollection);
            return;
        }

        WriteBlock<char>(value.AsSpan());
    }

    /// <summary>Writes an array of plain data: 00 for null, otherwise header(n) and the raw images.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write<T>(T[]? value) where T : unmanaged
    {
        if (value is null)
        {
            Write(TypeCollector.NullCollection);
            return;
        }

        WriteBlock<T>(value);
    }

    /// <summary>Writes the first count elements of a list of plain data, or 00 for null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write<T>(List<T>? value) where T : unmanaged
    {
        if (value is null)
        {
            Write(TypeCollector.NullCollection);
            return;
        }

        WriteBlock<T>(CollectionsMarshal.AsSpan(value));
    }

    /// <summary>Writes an array of optional values: 00 for null, otherwise header(n) and each optional.</summary>
    public void Write<T>(T?[]? value) where T : unmanaged
    {
        if (value is null)
        {
            Write(TypeCollector.NullCollection);
            return;
        }

        WriteOptionals<T>(value);
    }

    /// <summary>Writes a list of optional values: 00 for null, otherwise header(n) and each optional.</summary>
    public void Write<T>(List<T?>? value) where T : unmanaged
    {
        if (value is null)
        {
            Write(TypeCollector.NullCollection);
            return;
        }

        WriteOptionals<T>(CollectionsMarshal.AsSpan(value));
    }

    /// <summary>The exact size of text in the UTF-16 form.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long SizeOf(string? value) => value is null ? 1 : 4 + ((long)value.Length * 2);

    /// <summary>The exact size of an array of plain data.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe long SizeOf<T>(T[]? value) where T : unmanaged => value is null ? 1 : 4 + ((long)value.Length * sizeof(T));

    /// <summary>The exact size of a list of plain data.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe long SizeOf<T>(List<T>? value) where T : unmanaged => value is null ? 1 : 4 + ((long)value.Count * sizeof(T));

    /// <summary>The exact size of an optional value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe long SizeOf<T>(T? value) where T : unmanaged => value.HasValue ? 1 + sizeof(T) : 1;

    /// <summary>The exact size of an array of optional values.</summary>
    public static long SizeOf<T>(T?[]? value) where T : unmanaged => value is null ? 1 : SizeOfOptionals<T>(value);

    /// <summary>The exact size of a list of optional values.</summary>
    public static long SizeOf<T>(List<T?>? value) where T : unmanaged => value is null ? 1 : SizeOfOptionals<T>(CollectionsMarshal.AsSpan(value));

    private static long SizeOfOptionals<T>(ReadOnlySpan<T?> value) where T : unmanaged
    {
        long size = 4;
        foreach (T? item in value)
        {
            size += SizeOf(item);
        }

        return size;
    }

    private void WriteOptionals<T>(ReadOnlySpan<T?> value) where T : unmanaged
    {
        WriteHeader(value.Length);
        foreach (T? item in value)
        {
            Write(item);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void WriteBlock<T>(ReadOnlySpan<T> value) where T : unmanaged
    {
        // Empty collections get header(0), the same bytes as the empty-collection constant.
        long bytes = (long)value.Length * sizeof(T);
        if (bytes + 4 > _span.Length - _position)
        {
            ThrowChanged();
        }

        ref byte dst = ref Unsafe.Add(ref MemoryMarshal.GetReference(_span), _position);
        StoreAt(ref dst, TypeCollector.GetCollectionHeader(value.Length));
        Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, 4), ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(value)), (uint)bytes);
        _position += (int)bytes + 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void Store<T>(T value) where T : unmanaged
    {
        if (sizeof(T) > _span.Length - _position)
        {
            ThrowChanged();
        }

        StoreAt(ref Unsafe.Add(ref MemoryMarshal.GetReference(_span), _position), value);
        _position += sizeof(T);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreAt<T>(ref byte dst, T value) where T : unmanaged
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

    /// <summary>Fails the write of a value that no longer has the size it was measured at.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowChanged() =>
        throw new InvalidOperationException("The value changed size while it was being written.");
}
