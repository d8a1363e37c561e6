namespace Tollo.Core.Tests;

internal static class Hex
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

    public static string Of(ReadOnlySpan<byte> bytes)
    {
        string plain = Convert.ToHexString(bytes);
        return string.Join(' ', Enumerable.Range(0, plain.Length / 2).Select(i => plain.Substring(i * 2, 2)));
    }

    public delegate void WriteAction(ref Writer writer);

    public static string Write(WriteAction action)
    {
        TolloArrayBufferWriter sink = new(16);
        Writer writer = new(sink);
        action(ref writer);
        return Of(sink.WrittenSpan);
    }
}
