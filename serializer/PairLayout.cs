using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tollo.Core;

/// <summary>Layout of a dictionary pair record: key at offset 0, value at its natural alignment after it.</summary>
internal static class PairLayout<TKey, TValue>
    where TKey : unmanaged
    where TValue : unmanaged
{
    /// <summary>Size of one record, rounded up to the larger alignment.</summary>
    public static readonly int Size = Unsafe.SizeOf<Record>();

    /// <summary>Offset of the value inside the record.</summary>
    public static readonly int ValueOffset = ComputeValueOffset();

    private static int ComputeValueOffset()
    {
        Record record = default;
        return (int)Unsafe.ByteOffset(ref Unsafe.As<Record, byte>(ref record), ref Unsafe.As<TValue, byte>(ref record.Value));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Record
    {
        public TKey Key;
        public TValue Value;
    }
}
