/*
 * Shared helpers for the serializer tests: Init runs the registrations needed before a test
 * serializes, while Bytes and Hex convert between arrays and spaced hex, so buffers compare as
 * readable text.
 */
using Orvel.Core.TolloGen;

namespace Orvel.Core.Tests.TolloGen;

internal static class BuiltIns
{
    public static void Init()
    {
        Serializer.Init();
        Deserializer.Init();
        TolloBuiltInTypesRegistration.Init();
    }

    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

    public static string Hex(ReadOnlySpan<byte> bytes)
    {
        string plain = Convert.ToHexString(bytes);
        // Two digits make one byte: "0A1B" becomes "0A 1B".
        return string.Join(' ', Enumerable.Range(0, plain.Length / 2).Select(i => plain.Substring(i * 2, 2)));
    }
}

/// <summary>Tests that inspect the process-wide writer pool run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TolloPoolCollection
{
    public const string Name = "tollo writer pool";
}
