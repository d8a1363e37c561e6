using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Tollo.Core;

/// <summary>Constants of the wire format shared by the writer, the reader and the registry.</summary>
public static class TypeCollector
{
    /// <summary>Type id of a null polymorphic or boxed value.</summary>
    public const int Null = 0;

    /// <summary>The no-id marker that registrations pass for types without a type id.</summary>
    public const int Ref = -1;

    /// <summary>Reserved marker; nothing reads or writes it.</summary>
    public const uint HasCircularMeta = 0xABCDDBCA;

    /// <summary>The one-byte marker of a null array, list or text.</summary>
    public const byte NullCollection = 0;

    /// <summary>header(0) as a little-endian 32-bit value (bytes 80 00 00 00).</summary>
    public const uint EmptyCollectionHeader = 128;

    /// <summary>True when a pointer is 8 bytes wide; selects direct unaligned access over a temporary copy.</summary>
    public static readonly bool Is64Bit = IntPtr.Size == 8;

    /// <summary>The value whose little-endian bytes are header(size): size | 0x80000000 with its bytes reversed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint GetCollectionHeader(int size) => BinaryPrimitives.ReverseEndianness((uint)size | 0x80000000u);
}
