using System.Buffers;

namespace Tollo.Core;

/// <summary>An <see cref="ITolloBufferWriter"/> over one growable contiguous byte array.</summary>
public class TolloArrayBufferWriter : ITolloBufferWriter
{
    private readonly ArrayBufferWriter<byte> _writer;
    private ResultArraySink? _resultSink;

    /// <summary>Creates a sink with the given initial capacity in bytes, which must be positive.</summary>
    public TolloArrayBufferWriter(int initialCapacity)
    {
        if (initialCapacity <= 0)
        {
            throw new ArgumentException("Initial capacity must be positive.", nameof(initialCapacity));
        }

        _writer = new ArrayBufferWriter<byte>(initialCapacity);
    }

    /// <summary>Adopts an existing array writer.</summary>
    public TolloArrayBufferWriter(ArrayBufferWriter<byte> writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        _writer = writer;
    }

    /// <inheritdoc />
    public virtual int WrittenCount => _writer.WrittenCount;

    /// <inheritdoc />
    public virtual ReadOnlySpan<byte> WrittenSpan => _writer.WrittenSpan;

    /// <inheritdoc />
    public virtual ReadOnlyMemory<byte> WrittenMemory => _writer.WrittenMemory;

    /// <inheritdoc />
    public virtual void Advance(int count) => _writer.Advance(count);

    /// <inheritdoc />
    public virtual Memory<byte> GetMemory(int sizeHint = 0) => _writer.GetMemory(sizeHint);

    /// <inheritdoc />
    public virtual Span<byte> GetSpan(int sizeHint = 0) => _writer.GetSpan(sizeHint);

    /// <summary>Zeroes the committed bytes and resets the count; the capacity is kept.</summary>
    public void Clear() => _writer.Clear();

    /// <summary>
    /// The direct-to-result sink used while this writer is handed out; it belongs to the writer, so whoever holds
    /// the writer holds the sink too.
    /// </summary>
    internal ResultArraySink ResultSink => _resultSink ??= new ResultArraySink();

    /// <summary>The underlying array writer.</summary>
    public static implicit operator ArrayBufferWriter<byte>(TolloArrayBufferWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        return writer._writer;
    }
}
