using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tollo.Core;

/// <summary>
/// Input cursor over a read-only view of bytes, consuming wire forms from the front. Every count read from
/// the stream is checked against the bytes that remain before anything is allocated for it, and values that
/// hold other values count their nesting, so hostile data can neither exhaust memory nor the stack.
/// </summary>
public ref struct Reader
{
    // Up to this depth nothing but the limit is checked; beyond it (a raised limit) the stack is probed now and then.
    private const int UnprobedDepth = 256;
    private const int ProbeInterval = 64;

    private static int _defaultMaxDepth = 256;

    private ReadOnlySpan<byte> _data;
    private int _depth;
    private int _nextDepthCheck;
    private int _maxDepth;

    /// <summary>A cursor at the start of <paramref name="buffer"/>, accepting <see cref="DefaultMaxDepth"/> levels of nesting.</summary>
    public Reader(ReadOnlySpan<byte> buffer) : this(buffer, _defaultMaxDepth)
    {
    }

    /// <summary>A cursor at the start of <paramref name="buffer"/>, accepting <paramref name="maxDepth"/> levels of nesting.</summary>
    public Reader(ReadOnlySpan<byte> buffer, int maxDepth)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxDepth);
        _data = buffer;
        _depth = 0;
        _maxDepth = maxDepth;
        _nextDepthCheck = Math.Min(maxDepth, UnprobedDepth);
    }

    /// <summary>
    /// The nesting depth new readers accept (256 unless set): a value that holds values of its own type, or of a
    /// type that holds it in turn, may nest this many levels before the read fails with
    /// <see cref="TolloNestingLimitException"/>. Setting it affects readers created afterwards.
    /// </summary>
    public static int DefaultMaxDepth
    {
        get => _defaultMaxDepth;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _defaultMaxDepth = value;
        }
    }

    /// <summary>True when no bytes remain.</summary>
    public readonly bool Eof => _data.IsEmpty;

    /// <summary>Number of bytes not yet consumed.</summary>
    public readonly int Remaining => _data.Length;

    /// <summary>How many nested values are being read right now.</summary>
    public readonly int Depth => _depth;

    /// <summary>The nesting depth this reader accepts.</summary>
    public readonly int MaxDepth => _maxDepth;

    /// <summary>
    /// Marks the start of a value that holds other values; fails with <see cref="TolloNestingLimitException"/> past
    /// <see cref="MaxDepth"/>. Pair each call with <see cref="ExitNested"/> once the value's members are read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EnterNested()
    {
        if (++_depth > _nextDepthCheck)
        {
            EnterDeep();
        }
    }

    /// <summary>Marks the end of the value begun with <see cref="EnterNested"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ExitNested() => _depth--;

    /// <summary>
    /// Fails unless <paramref name="count"/> elements of at least <paramref name="minElementSize"/> bytes each
    /// can still follow, so a forged count is refused before anything is allocated for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void CheckCount(int count, int minElementSize)
    {
        if ((long)count * minElementSize > _data.Length)
        {
            TolloThrowHelper.ThrowDataTooShort();
        }
    }

    /// <summary>Reads a length-framed block: returns a cursor over its content and moves past the whole block.</summary>
    public Reader Slice()
    {
        if (_data.Length < 4)
        {
            TolloThrowHelper.ThrowDataTooShort();
        }

        int len = BinaryPrimitives.ReadInt32LittleEndian(_data);
        if (len < 4 || len > _data.Length)
        {
            TolloThrowHelper.ThrowOutOfRange(nameof(len), "The block length is below 4 or beyond the remaining data.");
        }

        // The block's cursor carries on this one's nesting, so framing cannot reset the depth count.
        Reader sub = this;
        sub._data = _data.Slice(4, len - 4);
        _data = _data[len..];
        return sub;
    }

    /// <summary>False and 0 after the one-byte null marker; true and the count after a 4-byte header.</summary>
    public bool ReadCollectionHeader(out int length)
    {
        if (_data.IsEmpty)
        {
            TolloThrowHelper.ThrowDataTooShort();
        }

        if (_data[0] == TypeCollector.NullCollection)
        {
            length = 0;
            _data = _data[1..];
            return false;
        }

        if (_data.Length < 4)
        {
            TolloThrowHelper.ThrowDataTooShort();
        }

        length = (int)(BinaryPrimitives.ReadUInt32BigEndian(_data) & 0x7FFFFFFFu);
        _data = _data[4..];
        return true;
    }

    /// <summary>One byte; true only when it is 01.</summary>
    public void Read(out bool value)
    {
        Read(out byte b);
        value = b == 1;
    }

    /// <summary>One byte.</summary>
    public void Read(out byte value)
    {
        if (_data.IsEmpty)
        {
            TolloThrowHelper.ThrowDataTooShort();
        }

        value = _data[0];
        _data = _data[1..];
    }

    /// <summary>One byte.</summary>
    public void Read(out sbyte value)
    {
        Read(out byte b);
        value = (sbyte)b;
    }

    /// <summary>Skips <paramref name="count"/> bytes.</summary>
    public void Advance(int count)
    {
        if ((uint)count > (uint)_data.Length)
        {
            TolloThrowHelper.ThrowOutOfRange(nameof(count), TolloThrowHelper.TooShortMessage);
        }

        _data = _data[count..];
    }

    /// <summary>The raw image at the current position; consumes nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Peak<T>(out T value) where T : unmanaged
    {
        if (_data.Length < Unsafe.SizeOf<T>())
        {
            TolloThrowHelper.ThrowDataTooShort();
        }

        value = Load<T>(ref MemoryMarshal.GetReference(_data));
    }

    /// <summary>Size-of-T bytes as a raw image, for a type already known to be plain data.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void UnsafeRead<T>(out T value)
    {
        int size = Unsafe.SizeOf<T>();
        if (_data.Length < size)
        {
            TolloThrowHelper.ThrowDataTooShort();
        }

        value = Load<T>(ref MemoryMarshal.GetReference(_data));
        _data = _data[size..];
    }

    /// <summary>The raw image of a plain-data value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Read<T>(out T value) where T : unmanaged => UnsafeRead(out value);

    /// <summary>An optional value: a flag byte, then the raw image only when the flag is 01.</summary>
    public void Read<T>(out T? value) where T : unmanaged
    {
        Read(out byte flag);
        if (flag != 1)
        {
            value = null;
            return;
        }

        UnsafeRead(out T inner);
        value = inner;
    }

    /// <summary>An array of plain data: null, the shared empty array, or a new array.</summary>
    public void Read<T>(out T[]? ret) where T : unmanaged
    {
        if (!ReadCollectionHeader(out int n))
        {
            ret = null;
            return;
        }

        if (n == 0)
        {
            ret = Array.Empty<T>();
            return;
        }

        int bytes = CheckBlock<T>(n);
        T[] array = GC.AllocateUninitializedArray<T>(n);
        CopyOut(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetArrayDataReference(array)), bytes);
        ret = array;
    }

    /// <summary>An array of optional values.</summary>
    public void Read<T>(out T?[]? ret) where T : unmanaged
    {
        if (!ReadCollectionHeader(out int n))
        {
            ret = null;
            return;
        }

        CheckCount(n, 1);
        var array = new T?[n];
        for (int i = 0; i < array.Length; i++)
        {
            Read(out array[i]);
        }

        ret = array;
    }

    /// <summary>A list of plain data whose count and capacity are the stream's count.</summary>
    public void Read<T>(out List<T>? ret) where T : unmanaged
    {
        if (!ReadCollectionHeader(out int n))
        {
            ret = null;
            return;
        }

        int bytes = CheckBlock<T>(n);
        List<T> list = new(n);
        CollectionsMarshal.SetCount(list, n);
        CopyOut(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list))), bytes);
        ret = list;
    }

    /// <summary>A list of plain data, as <see cref="Read{T}(out List{T})"/>.</summary>
    public void Read<T>(out IList<T>? ret) where T : unmanaged
    {
        Read(out List<T>? list);
        ret = list;
    }

    /// <summary>A list of plain data, as <see cref="Read{T}(out List{T})"/>.</summary>
    public void Read<T>(out ICollection<T>? ret) where T : unmanaged
    {
        Read(out List<T>? list);
        ret = list;
    }

    /// <summary>A list of optional values.</summary>
    public void Read<T>(out List<T?>? ret) where T : unmanaged
    {
        if (!ReadCollectionHeader(out int n))
        {
            ret = null;
            return;
        }

        CheckCount(n, 1);
        List<T?> list = new(n);
        AppendOptionals(list, n);
        ret = list;
    }

    /// <summary>A list of optional values.</summary>
    public void Read<T>(out IList<T?>? ret) where T : unmanaged
    {
        Read(out List<T?>? list);
        ret = list;
    }

    /// <summary>A list of optional values.</summary>
    public void Read<T>(out ICollection<T?>? ret) where T : unmanaged
    {
        Read(out List<T?>? list);
        ret = list;
    }

    /// <summary>A dictionary of plain data; a repeated key fails with the dictionary's duplicate-key error.</summary>
    public void Read<TKey, TValue>(out Dictionary<TKey, TValue>? ret)
        where TKey : unmanaged
        where TValue : unmanaged
    {
        if (!ReadCollectionHeader(out int n))
        {
            ret = null;
            return;
        }

        CheckCount(n, PairLayout<TKey, TValue>.Size);
        Dictionary<TKey, TValue> dictionary = new(n);
        ret = dictionary;
        ReadPairs(dictionary, n);
    }

    /// <summary>A dictionary of plain data.</summary>
    public void Read<TKey, TValue>(out IDictionary<TKey, TValue>? ret)
        where TKey : unmanaged
        where TValue : unmanaged
    {
        Read(out Dictionary<TKey, TValue>? dictionary);
        ret = dictionary;
    }

    /// <summary>Text in the UTF-8 form.</summary>
    public void ReadUtf8(out string? ret)
    {
        if (!ReadCollectionHeader(out int b))
        {
            ret = null;
            return;
        }

        if (b == 0)
        {
            ret = string.Empty;
            return;
        }

        if (b > _data.Length)
        {
            TolloThrowHelper.ThrowDataTooShort();
        }

        ret = Encoding.UTF8.GetString(_data[..b]);
        _data = _data[b..];
    }

    /// <summary>Text in the UTF-16 form.</summary>
    public void Read(out string? ret)
    {
        if (!ReadCollectionHeader(out int n))
        {
            ret = null;
            return;
        }

        if (n == 0)
        {
            ret = string.Empty;
            return;
        }

        int bytes = CheckBlock<char>(n);
        string text = new('\0', n);
        ref char dst = ref MemoryMarshal.GetReference(text.AsSpan());
        CopyOut(ref Unsafe.As<char, byte>(ref dst), bytes);
        ret = text;
    }

    /// <summary>A view of the next <paramref name="length"/> bytes, without copying.</summary>
    public void GetBytes(int length, out ReadOnlySpan<byte> bytes)
    {
        if ((uint)length > (uint)_data.Length)
        {
            TolloThrowHelper.ThrowOutOfRange(nameof(length), TolloThrowHelper.TooShortMessage);
        }

        bytes = _data[..length];
        _data = _data[length..];
    }

    /// <summary>In place: reuses an array of exactly the stream's count, otherwise replaces it.</summary>
    public void ReadRef<T>(ref T[]? value) where T : unmanaged
    {
        if (!ReadCollectionHeader(out int n))
        {
            value = null;
            return;
        }

        if (n == 0)
        {
            value = Array.Empty<T>();
            return;
        }

        int bytes = CheckBlock<T>(n);
        if (value is null || value.Length != n)
        {
            value = GC.AllocateUninitializedArray<T>(n);
        }

        CopyOut(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetArrayDataReference(value)), bytes);
    }

    /// <summary>In place: an existing list is emptied and refilled with exactly the stream's elements.</summary>
    public void ReadRef<T>(ref List<T>? value) where T : unmanaged
    {
        if (!ReadCollectionHeader(out int n))
        {
            value = null;
            return;
        }

        int bytes = CheckBlock<T>(n);
        if (value is null)
        {
            value = new List<T>(n);
        }
        else
        {
            value.Clear();
        }

        CollectionsMarshal.SetCount(value, n);
        value.Capacity = n;
        CopyOut(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(value))), bytes);
    }

    /// <summary>In place: an existing list of optionals is emptied and refilled.</summary>
    public void ReadRef<T>(ref List<T?>? value) where T : unmanaged
    {
        if (!ReadCollectionHeader(out int n))
        {
            value = null;
            return;
        }

        CheckCount(n, 1);
        if (value is null)
        {
            value = new List<T?>(n);
        }
        else
        {
            value.Clear();
        }

        AppendOptionals(value, n);
    }

    /// <summary>In place when the current value is a list; replaced by a new list otherwise.</summary>
    public void ReadRef<T>(ref IList<T>? value) where T : unmanaged
    {
        if (value is List<T> list)
        {
            List<T>? reused = list;
            ReadRef(ref reused);
            value = reused;
            return;
        }

        Read(out List<T>? fresh);
        value = fresh;
    }

    /// <summary>In place when the current value is a list; replaced by a new list otherwise.</summary>
    public void ReadRef<T>(ref ICollection<T>? value) where T : unmanaged
    {
        if (value is List<T> list)
        {
            List<T>? reused = list;
            ReadRef(ref reused);
            value = reused;
            return;
        }

        Read(out List<T>? fresh);
        value = fresh;
    }

    /// <summary>In place when the current value is a list of optionals; replaced otherwise.</summary>
    public void ReadRef<T>(ref IList<T?>? value) where T : unmanaged
    {
        if (value is List<T?> list)
        {
            List<T?>? reused = list;
            ReadRef(ref reused);
            value = reused;
            return;
        }

        Read(out List<T?>? fresh);
        value = fresh;
    }

    /// <summary>In place: an existing dictionary is cleared and refilled.</summary>
    public void ReadRef<TKey, TValue>(ref Dictionary<TKey, TValue>? value)
        where TKey : unmanaged
        where TValue : unmanaged
    {
        if (!ReadCollectionHeader(out int n))
        {
            value = null;
            return;
        }

        CheckCount(n, PairLayout<TKey, TValue>.Size);
        if (value is null)
        {
            value = new Dictionary<TKey, TValue>(n);
        }
        else
        {
            value.Clear();
        }

        ReadPairs(value, n);
    }

    /// <summary>In place through the dictionary interfaces; a missing one becomes a new dictionary.</summary>
    public void ReadRef<TKey, TValue>(ref IDictionary<TKey, TValue>? value)
        where TKey : unmanaged
        where TValue : unmanaged
    {
        if (!ReadCollectionHeader(out int n))
        {
            value = null;
            return;
        }

        CheckCount(n, PairLayout<TKey, TValue>.Size);
        if (value is null)
        {
            value = new Dictionary<TKey, TValue>(n);
        }
        else
        {
            ((ICollection<KeyValuePair<TKey, TValue>>)value).Clear();
        }

        ReadPairs(value, n);
    }

    private void ReadPairs<TKey, TValue>(IDictionary<TKey, TValue> dictionary, int n)
        where TKey : unmanaged
        where TValue : unmanaged
    {
        int recordSize = PairLayout<TKey, TValue>.Size;
        int valueOffset = PairLayout<TKey, TValue>.ValueOffset;
        for (int i = 0; i < n; i++)
        {
            ref byte src = ref MemoryMarshal.GetReference(_data);
            TKey key = Load<TKey>(ref src);
            TValue item = Load<TValue>(ref Unsafe.Add(ref src, valueOffset));
            dictionary.Add(key, item);
            _data = _data[recordSize..];
        }
    }

    private void AppendOptionals<T>(List<T?> list, int n) where T : unmanaged
    {
        for (int i = 0; i < n; i++)
        {
            Read(out T? item);
            list.Add(item);
        }
    }

    private readonly unsafe int CheckBlock<T>(int n) where T : unmanaged
    {
        long bytes = (long)n * sizeof(T);
        if (bytes > _data.Length)
        {
            TolloThrowHelper.ThrowDataTooShort();
        }

        return (int)bytes;
    }

    private void CopyOut(ref byte destination, int bytes)
    {
        Unsafe.CopyBlockUnaligned(ref destination, ref MemoryMarshal.GetReference(_data), (uint)bytes);
        _data = _data[bytes..];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Load<T>(ref byte src)
    {
        if (TypeCollector.Is64Bit)
        {
            return Unsafe.ReadUnaligned<T>(ref src);
        }

        // Narrow targets: copy through a temporary so no wide load touches an unaligned address.
        T copy = default!;
        Unsafe.CopyBlockUnaligned(ref Unsafe.As<T, byte>(ref copy), ref src, (uint)Unsafe.SizeOf<T>());
        return copy;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void EnterDeep()
    {
        if (_depth > _maxDepth)
        {
            _depth--;
            TolloThrowHelper.ThrowNestingTooDeep(_maxDepth);
        }

        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            int depth = _depth--;
            TolloThrowHelper.ThrowStackExhausted(depth);
        }

        _nextDepthCheck = Math.Min(_depth + ProbeInterval, _maxDepth);
    }
}
