/*
 * Prepares Tollo for the serializer benchmarks: Init runs the generated and built-in
 * registrations, then adds int[] and Record4[] by hand with delegates that forward to Writer and
 * Reader.
 */
using Orvel.Core.TolloGen;
using Tollo.Core;

namespace Orvel.Benchmarks.Serializer;

/// <summary>Registers the benchmark's array types the way generated code would, plus the built-ins.</summary>
internal static class TolloBenchRegistrations
{
    public static void Init()
    {
        // Written in full because inside this namespace the bare name Serializer means the
        // namespace Orvel.Benchmarks.Serializer, not the generated class.
        Orvel.Core.TolloGen.Serializer.Init();
        Deserializer.Init();
        TolloBuiltInTypesRegistration.Init();
        TolloTypeMetadata.RegisterSerializer<int[]?>((int[]? v, ref Writer w) => w.Write(v), false);
        TolloTypeMetadata.RegisterDeserializer<int[]?>(
            TypeCollector.Ref, ReadInts, ReadIntsRef, ReadInts, ReadIntsRef, false);
        // An array type added to the benchmarks needs a serializer and a deserializer registered
        // in the same way.
        TolloTypeMetadata.RegisterSerializer<Record4[]?>((Record4[]? v, ref Writer w) => w.Write(v), false);
        TolloTypeMetadata.RegisterDeserializer<Record4[]?>(
            TypeCollector.Ref, ReadRecords, ReadRecordsRef, ReadRecords, ReadRecordsRef, false);
    }

    private static void ReadInts(out int[]? value, ref Reader reader) => reader.Read(out value);

    /// <summary>
    /// The ref form passes the caller's current array to the reader, where the out form starts
    /// without one.
    /// </summary>
    private static void ReadIntsRef(ref int[]? value, ref Reader reader) => reader.ReadRef(ref value);

    private static void ReadRecords(out Record4[]? value, ref Reader reader) => reader.Read(out value);

    private static void ReadRecordsRef(ref Record4[]? value, ref Reader reader) => reader.ReadRef(ref value);
}
