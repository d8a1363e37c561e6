using Orvel.Engine.Hooks;
using Tollo.Core;

namespace Orvel.Core.TolloGen;

/// <summary>Deserializers of the framework module's built-in types; registers the text deserializers.</summary>
public static class Deserializer
{
    // Each framed element takes at least its 4-byte length, which bounds a count before anything is allocated.
    private const int MinFramedElement = 4;

    private static readonly Lock _lock = new();
    private static bool _initialized;

    static Deserializer() => Init();

    /// <summary>Null at the end of the reader; otherwise a byte array.</summary>
    public static void Deserialize(out byte[]? value, ref Reader reader)
    {
        if (reader.Eof)
        {
            value = null;
            return;
        }

        reader.Read(out value);
    }

    /// <summary>Null at the end of the reader; otherwise a byte array read into the caller's where it fits.</summary>
    public static void DeserializeRef(ref byte[]? value, ref Reader reader)
    {
        if (reader.Eof)
        {
            value = null;
            return;
        }

        reader.ReadRef(ref value);
    }

    /// <summary>An object array; each element is read from its own block by the type id it starts with.</summary>
    public static void Deserialize(out object?[]? value, ref Reader reader)
    {
        if (!ReadFramedHeader(ref reader, out int count))
        {
            value = null;
            return;
        }

        // Elements are read by their type ids, so an element may hold object arrays in turn: count the nesting.
        reader.EnterNested();
        object?[] array = count == 0 ? [] : new object?[count];
        for (int i = 0; i < array.Length; i++)
        {
            Reader sub = reader.Slice();
            array[i] = sub.Eof ? null : TolloDeserializer.DeserializeBoxed(ref sub);
        }

        reader.ExitNested();
        value = array;
    }

    /// <summary>An object array read into the caller's: resized to the stream's count, each element read in place.</summary>
    public static void DeserializeRef(ref object?[]? value, ref Reader reader)
    {
        if (!ReadFramedHeader(ref reader, out int count))
        {
            value = null;
            return;
        }

        if (value is null)
        {
            value = new object?[count];
        }
        else if (value.Length != count)
        {
            Array.Resize(ref value, count);
        }

        reader.EnterNested();
        for (int i = 0; i < count; i++)
        {
            Reader sub = reader.Slice();
            if (sub.Eof)
            {
                value[i] = null;
                continue;
            }

            TolloDeserializer.DeserializeRefBoxed(ref value[i], ref sub);
        }

        reader.ExitNested();
    }

    /// <summary>A list of texts, each from its own block; an empty block is a null element.</summary>
    public static void Deserialize(out List<string?>? value, ref Reader reader)
    {
        if (!ReadFramedHeader(ref reader, out int count))
        {
            value = null;
            return;
        }

        List<string?> list = new(count);
        for (int i = 0; i < count; i++)
        {
            list.Add(ReadTextBlock(ref reader));
        }

        value = list;
    }

    /// <summary>A list of texts read into the caller's: overwrites, then trims or appends to the stream's count.</summary>
    public static void DeserializeRef(ref List<string?>? value, ref Reader reader)
    {
        if (!ReadFramedHeader(ref reader, out int count))
        {
            value = null;
            return;
        }

        // The header is consumed already: a missing list is a new one, filled exactly as an existing empty one.
        value ??= new List<string?>(count);
        int old = value.Count;
        int overlap = Math.Min(old, count);
        for (int i = 0; i < overlap; i++)
        {
            value[i] = ReadTextBlock(ref reader);
        }

        if (count < old)
        {
            value.RemoveRange(count, old - count);
            return;
        }

        for (int i = old; i < count; i++)
        {
            value.Add(ReadTextBlock(ref reader));
        }
    }

    /// <summary>Null at the end of the reader; otherwise text in the UTF-16 form.</summary>
    public static void Deserialize(out string? value, ref Reader reader)
    {
        if (reader.Eof)
        {
            value = null;
            return;
        }

        reader.Read(out value);
    }

    /// <summary>Null at the end of the reader; otherwise text in the UTF-16 form.</summary>
    public static void DeserializeRef(ref string? value, ref Reader reader) => Deserialize(out value, ref reader);

    /// <summary>Null for empty data; otherwise text in the UTF-16 form.</summary>
    public static void Deserialize(ReadOnlySpan<byte> data, out string? value)
    {
        Reader reader = new(data);
        Deserialize(out value, ref reader);
    }

    /// <summary>Registers once; later calls return at once.</summary>
    public static void Init()
    {
        lock (_lock)
        {
            if (_initialized)
            {
                return;
            }

            RegisterTrivialDeserializers();
            _initialized = true;
        }
    }

    /// <summary>Start-up entry: registers before the first scene loads.</summary>
    [StartupHook(StartupStage.BeforeFirstSceneLoad)]
    public static void InitRuntime() => Init();

    /// <summary>Registers the text deserializers, as both the normal and the optimal pair.</summary>
    public static void RegisterTrivialDeserializers() =>
        TolloTypeMetadata.RegisterDeserializer<string?>(TypeCollector.Ref, Deserialize, DeserializeRef, Deserialize, DeserializeRef, false);

    /// <summary>
    /// False at the end of the reader or on the null marker; otherwise the count, checked against the bytes
    /// left so that a forged count cannot allocate more than the data could ever fill.
    /// </summary>
    private static bool ReadFramedHeader(ref Reader reader, out int count)
    {
        if (reader.Eof || !reader.ReadCollectionHeader(out count))
        {
            count = 0;
            return false;
        }

        reader.CheckCount(count, MinFramedElement);
        return true;
    }

    private static string? ReadTextBlock(ref Reader reader)
    {
        Reader sub = reader.Slice();
        if (sub.Eof)
        {
            return null;
        }

        sub.Read(out string? text);
        return text;
    }
}
