/*
 * Tells the serialization paths apart by the byte each one leaves: AA for the Writer delegate, BB
 * for the span delegate, and other values for serializers set later. Each test registers its
 * delegates and then compares the output of TolloSerializer.Serialize. Registrations are static
 * and kept per type, so each scenario has a private class of its own and cannot disturb the
 * others.
 */
namespace Tollo.Core.Tests;

/// <summary>When the byte-array entry point uses a registered measure and span writer, and when it must not.</summary>
public class MeasuredRegistrationTests
{
    private sealed class Measured
    {
    }

    private sealed class Replaced
    {
    }

    private sealed class Late
    {
    }

    private sealed class Lying
    {
    }

    private class Open
    {
    }

    private sealed class OpenChild : Open
    {
    }

    // The span writer marks its bytes with 0xBB so a test can tell which path produced them; real
    // registrations write the same bytes on both.
    private static void ViaWriter<T>(T value, ref Writer writer) => writer.Write((byte)0xAA);

    private static void ViaSpan<T>(T value, ref SpanWriter writer) => writer.Write((byte)0xBB);

    private static long One<T>(T value) => 1;

    [Fact]
    public void Measured_values_are_written_straight_into_the_result_and_into_sinks_through_the_serializer()
    {
        TolloTypeMetadata.RegisterSerializer<Measured>(ViaWriter, false, One, ViaSpan);
        Assert.Equal("BB", Hex.Of(TolloSerializer.Serialize(new Measured())));

        // With a sink as the target there is no result array to size up front, so the measure is
        // not used and the Writer delegate runs.
        TolloArrayBufferWriter sink = new(4);
        TolloSerializer.Serialize(new Measured(), sink);
        Assert.Equal("AA", Hex.Of(sink.WrittenSpan));
    }

    [Fact]
    public void A_measure_that_does_not_match_the_written_bytes_fails()
    {
        // The measure promises 2 bytes but ViaSpan writes 1, and the mismatch must throw instead
        // of returning an array with an unwritten tail.
        TolloTypeMetadata.RegisterSerializer<Lying>(ViaWriter, false, (Lying _) => 2, ViaSpan);
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => TolloSerializer.Serialize(new Lying()));
        Assert.Equal("The value changed size while it was being written.", e.Message);
    }

    [Fact]
    public void A_base_with_subtypes_writes_a_subtype_value_with_the_subtype_not_its_own_measure()
    {
        TolloTypeMetadata.RegisterSerializer<Open>(ViaWriter, false, One, ViaSpan);
        Assert.Equal("BB", Hex.Of(TolloSerializer.Serialize(new Open())));
        TolloTypeMetadata.RecordSubTypeSerializer<Open, OpenChild>((OpenChild value, ref Writer writer) => writer.Write((byte)0xC1));
        // The explicit type argument keeps the static type at Open, so the subtype has to be found
        // from the value itself.
        Assert.Equal("C1", Hex.Of(TolloSerializer.Serialize<Open>(new OpenChild())));
    }

    [Fact]
    public void A_replaced_serializer_drops_the_measure_and_a_late_measure_does_not_override()
    {
        TolloTypeMetadata.RegisterSerializer<Replaced>(ViaWriter, false, One, ViaSpan);
        // Had the old measure and span delegate stayed in force, the byte array would still hold
        // BB.
        CachedSerializer<Replaced>.SetSerializer((Replaced value, ref Writer writer) => writer.Write((byte)0xCC));
        Assert.Equal("CC", Hex.Of(TolloSerializer.Serialize(new Replaced())));

        TolloTypeMetadata.RegisterSerializer<Late>(ViaWriter, false);
        // The first registration of Late wins even though it has no measure, hence AA.
        TolloTypeMetadata.RegisterSerializer<Late>(ViaWriter, false, One, ViaSpan);
        Assert.Equal("AA", Hex.Of(TolloSerializer.Serialize(new Late())));
    }
}
