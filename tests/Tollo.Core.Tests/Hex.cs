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

    /// <summary>The bytes <paramref name="action"/> writes into a sink whose fresh memory is not zero.</summary>
    public static string Write(WriteAction action)
    {
        DirtySink sink = new();
        Writer writer = new(sink);
        action(ref writer);
        return Of(sink.WrittenSpan);
    }

    /// <summary>
    /// A sink like a reused buffer: every view it hands out is filled with 0xCC first, so bytes a form leaves
    /// unwritten (padding, reserved slots) show up instead of reading as zeros by luck.
    /// </summary>
    public sealed class DirtySink : ITolloBufferWriter
    {
        private byte[] _buffer = new byte[16];
        private int _count;

        public int WrittenCount => _count;

        public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _count);

        public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, _count);

        public void Advance(int count) => _count += count;

        public Memory<byte> GetMemory(int sizeHint = 0) => Reserve(sizeHint).AsMemory(_count);

        public Span<byte> GetSpan(int sizeHint = 0) => Reserve(sizeHint).AsSpan(_count);

        private byte[] Reserve(int sizeHint)
        {
            int needed = _count + Math.Max(sizeHint, 1);
            if (needed > _buffer.Length)
            {
                Array.Resize(ref _buffer, Math.Max(needed, _buffer.Length * 2));
            }

            _buffer.AsSpan(_count).Fill(0xCC);
            return _buffer;
        }
    }
}
