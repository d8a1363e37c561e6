using System.Buffers;

namespace Tollo.Core;

/// <summary>Growable byte sink the <see cref="Writer"/> writes into.</summary>
public interface ITolloBufferWriter : IBufferWriter<byte>
{
    /// <summary>Number of committed bytes.</summary>
    int WrittenCount { get; }

    /// <summary>The committed bytes.</summary>
    ReadOnlySpan<byte> WrittenSpan { get; }

    /// <summary>The committed bytes, as a view that may be kept beyond the current call.</summary>
    ReadOnlyMemory<byte> WrittenMemory { get; }
}
