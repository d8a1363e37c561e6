using System.Runtime.InteropServices;
using Orvel.Engine.Hooks;
using Tollo.Core;

namespace Orvel.Core.TolloGen;

/// <summary>Serializers of the framework module's built-in types; registers the text serializer.</summary>
public static class Serializer
{
    private static readonly Lock _lock = new();
    private static bool _initialized;

    static Serializer() => Init();

    /// <summary>Writes a byte array: 00 for null, otherwise header(n) and the bytes.</summary>
    public static void Serialize(byte[]? value, ref Writer writer)
    {
        if (value is null)
        {
            writer.Write(TypeCollector.NullCollection);
            return;
        }

        writer.Write(value.AsSpan());
    }

    /// <summary>Writes an object array: header(n), then each element's boxed form inside a length-framed block.</summary>
    public static void Serialize(object?[]? value, ref Writer writer)
    {
        if (value is null)
        {
            writer.Write(TypeCollector.NullCollection);
            return;
        }

        writer.UnsafeWrite(TypeCollector.GetCollectionHeader(value.Length));
        foreach (object? element in value)
        {
            int pos = writer.Advance(4);
            TolloSerializer.SerializeBoxed(element, ref writer, element?.GetType());
            writer.PutLength(pos);
        }
    }

    /// <summary>Writes a list of texts: header(count), then each text in the UTF-16 form inside a length-framed block.</summary>
    public static void Serialize(List<string?>? value, ref Writer writer)
    {
        if (value is null)
        {
            writer.Write(TypeCollector.NullCollection);
            return;
        }

        writer.UnsafeWrite(TypeCollector.GetCollectionHeader(value.Count));
        foreach (string? element in value)
        {
            int pos = writer.Advance(4);
            writer.Write(element);
            writer.PutLength(pos);
        }
    }

    /// <summary>The exact size of the framed list-of-texts form of <paramref name="value"/>.</summary>
    public static long SizeOf(List<string?>? value)
    {
        if (value is null)
        {
            return 1;
        }

        long size = 4;
        foreach (string? element in CollectionsMarshal.AsSpan(value))
        {
            size += 4 + SpanWriter.SizeOf(element);
        }

        return size;
    }

    /// <summary>Writes the framed list-of-texts form into a span measured with <see cref="SizeOf(List{string})"/>.</summary>
    public static void WriteTo(List<string?>? value, ref SpanWriter writer)
    {
        if (value is null)
        {
            writer.Write(TypeCollector.NullCollection);
            return;
        }

        ReadOnlySpan<string?> elements = CollectionsMarshal.AsSpan(value);
        writer.WriteHeader(elements.Length);
        foreach (string? element in elements)
        {
            // The block length counts its own 4 bytes, and is known before the text is written.
            writer.Write((int)(4 + SpanWriter.SizeOf(element)));
            writer.Write(element);
        }
    }

    /// <summary>A new 1-byte array: 1 for true, 0 for false.</summary>
    public static byte[] Serialize(bool value) => [value ? (byte)1 : (byte)0];

    /// <summary>A new 1-byte array holding <paramref name="value"/>.</summary>
    public static byte[] Serialize(byte value) => [value];

    /// <summary>Writes text in the UTF-16 form.</summary>
    public static void Serialize(string? value, ref Writer writer) => writer.Write(value);

    /// <summary>The UTF-16 form of <paramref name="value"/> in a new array, written straight into it.</summary>
    public static byte[] Serialize(string? value)
    {
        long size = SpanWriter.SizeOf(value);
        if (size > Array.MaxLength)
        {
            TolloThrowHelper.ThrowPayloadTooLarge();
        }

        // Its size is known up front, so no pooled writer and no copy: every byte of the array is written.
        byte[] result = GC.AllocateUninitializedArray<byte>((int)size);
        SpanWriter writer = new(result);
        writer.Write(value);
        return result;
    }

    /// <summary>Appends the UTF-16 form of <paramref name="value"/> to the caller's sink.</summary>
    public static void Serialize(string? value, ITolloBufferWriter bufferWriter)
    {
        Writer writer = new(bufferWriter);
        writer.Write(value);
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

            RegisterTrivialSerializers();
            _initialized = true;
        }
    }

    /// <summary>Start-up entry: registers before the first scene loads.</summary>
    [StartupHook(StartupStage.BeforeFirstSceneLoad)]
    public static void InitRuntime() => Init();

    /// <summary>Registers the text serializer.</summary>
    public static void RegisterTrivialSerializers() =>
        TolloTypeMetadata.RegisterSerializer<string?>(Serialize, false);
}
