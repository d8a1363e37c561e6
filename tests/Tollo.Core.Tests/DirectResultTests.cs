namespace Tollo.Core.Tests;

/// <summary>
/// Plain-data arrays and texts serialize straight into the result array when their size is known up front.
/// Serializers that write another size must still give exactly the bytes they write into an ordinary sink.
/// </summary>
[Collection(PoolCollection.Name)]
public class DirectResultTests
{
    private static byte[] ThroughOrdinarySink<T>(T value, SerializeDelegate<T> serializer)
    {
        TolloArrayBufferWriter sink = new(16);
        Writer writer = new(sink);
        serializer(value, ref writer);
        return sink.WrittenSpan.ToArray();
    }

    private static void AssertPoolEmpty()
    {
        TolloArrayBufferWriter shared = TolloSerializer.GetBufferWriter();
        try
        {
            Assert.Same(TolloSerializer.DefaultBufferWriter, shared);
            Assert.Equal(0, shared.WrittenCount);
        }
        finally
        {
            TolloSerializer.ReturnBufferWriter(shared);
        }
    }

    [Fact]
    public void Serializer_writing_more_than_the_hint_moves_to_the_pooled_writer()
    {
        // A framed block with an unpatched reserved slot: longer than the hint, and the slot must read as zeros.
        // The first byte is not zero, so bytes written before the move must be carried over, not just counted.
        SerializeDelegate<ushort[]?> framed = (ushort[]? v, ref Writer w) =>
        {
            w.Write((byte)0x5A);
            w.Advance(2);
            int pos = w.Advance(4);
            w.Write(v);
            w.PutLength(pos);
            w.Write((byte)0xEE);
        };
        TolloTypeMetadata.RegisterSerializer(framed, false);
        ushort[] value = [1, 0xBEEF, 3];
        byte[] expected = ThroughOrdinarySink<ushort[]?>(value, framed);
        Assert.Equal("5A 00 00 0E 00 00 00 80 00 00 03 01 00 EF BE 03 00 EE", Hex.Of(expected));

        Assert.Equal(expected, TolloSerializer.Serialize<ushort[]?>(value));
        Assert.Equal(expected, TolloSerializer.Serialize<ushort[]?>(value));
        AssertPoolEmpty();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Serializer_writing_less_than_the_hint_yields_an_exact_array(bool nullValue)
    {
        SerializeDelegate<uint[]?> countOnly = (uint[]? v, ref Writer w) => w.Write((byte)(v?.Length ?? 0xFF));
        TolloTypeMetadata.RegisterSerializer(countOnly, false);
        uint[]? value = nullValue ? null : [5, 6, 7];
        Assert.Equal(nullValue ? "FF" : "03", Hex.Of(TolloSerializer.Serialize(value)));
        AssertPoolEmpty();
    }

    [Fact]
    public void Text_and_plain_arrays_match_the_writer_forms()
    {
        string text = new('x', 3000);
        TolloTypeMetadata.RegisterSerializer<string?>((string? v, ref Writer w) => w.Write(v), false);
        TolloTypeMetadata.RegisterSerializer<double[]?>((double[]? v, ref Writer w) => w.Write(v), false);
        TolloTypeMetadata.RegisterSerializer<byte[]?>((byte[]? v, ref Writer w) => w.Write(v), false);
        double[] doubles = [1.5, -2, double.NaN];

        Assert.Equal(ThroughOrdinarySink<string?>(text, (string? v, ref Writer w) => w.Write(v)), TolloSerializer.Serialize<string?>(text));
        Assert.Equal("80 00 00 00", Hex.Of(TolloSerializer.Serialize<string?>("")));
        Assert.Equal("00", Hex.Of(TolloSerializer.Serialize<string?>(null)));
        Assert.Equal(ThroughOrdinarySink<double[]?>(doubles, (double[]? v, ref Writer w) => w.Write(v)), TolloSerializer.Serialize<double[]?>(doubles));
        Assert.Equal("80 00 00 00", Hex.Of(TolloSerializer.Serialize<byte[]?>([])));
        Assert.Equal("80 00 00 02 07 08", Hex.Of(TolloSerializer.Serialize<byte[]?>([7, 8])));

        // Optional elements have no size up front and go through the pooled writer.
        TolloTypeMetadata.RegisterSerializer<int?[]?>((int?[]? v, ref Writer w) => w.Write(v), false);
        Assert.Equal("80 00 00 02 00 01 05 00 00 00", Hex.Of(TolloSerializer.Serialize<int?[]?>([null, 5])));
        AssertPoolEmpty();
    }

    [Fact]
    public void Nested_serialize_inside_a_serializer_gets_its_own_exact_bytes()
    {
        // The outer call holds the thread's direct sink; the inner one must fall back without mixing output.
        TolloTypeMetadata.RegisterSerializer<sbyte[]?>((sbyte[]? v, ref Writer w) => w.Write(v), false);
        byte[]? inner = null;
        TolloTypeMetadata.RegisterSerializer<short[]?>((short[]? v, ref Writer w) =>
        {
            inner = TolloSerializer.Serialize<sbyte[]?>([-1, 2]);
            w.Write(v);
        }, false);

        Assert.Equal("80 00 00 01 09 00", Hex.Of(TolloSerializer.Serialize<short[]?>([9])));
        Assert.Equal("80 00 00 02 FF 02", Hex.Of(inner!));
        AssertPoolEmpty();
    }

    [Fact]
    public void Failing_serializer_on_the_direct_path_leaves_pool_and_sink_reusable()
    {
        bool fail = true;
        TolloTypeMetadata.RegisterSerializer<ulong[]?>((ulong[]? v, ref Writer w) =>
        {
            w.Write(v);
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }
        }, false);

        Assert.Throws<InvalidOperationException>(() => TolloSerializer.Serialize<ulong[]?>([1UL]));
        AssertPoolEmpty();
        fail = false;
        Assert.Equal("80 00 00 01 02 00 00 00 00 00 00 00", Hex.Of(TolloSerializer.Serialize<ulong[]?>([2UL])));
    }

    [Fact]
    public void Reserved_slots_in_the_result_array_read_as_zeros_when_its_memory_is_not()
    {
        // The result array is allocated without zeroing, so it may hold anything; a reserved slot must not show it.
        byte[] result = [.. Enumerable.Repeat((byte)0xCC, 8)];
        ResultArraySink sink = new();
        sink.Begin(result, new TolloArrayBufferWriter(8));
        Writer writer = new(sink);
        writer.Write((byte)1);
        writer.Advance(3);
        writer.Write(0x04030201);
        Assert.Same(result, sink.ToArray(out bool filledExactly));
        Assert.True(filledExactly);
        Assert.Equal("01 00 00 00 01 02 03 04", Hex.Of(result));

        // A serializer that commits more than it was given is refused, not let past the end.
        sink.Begin(result, new TolloArrayBufferWriter(8));
        sink.GetSpan(8);
        Assert.Equal("Cannot advance past the end of the buffer.", Assert.Throws<InvalidOperationException>(() => sink.Advance(9)).Message);
    }
}
