/*
 * Checks the error and buffer rules of Writer and TolloArrayBufferWriter by putting writers over a
 * sink and then reading the sink's own counts, capacity and views.
 */
using System.Buffers;

namespace Tollo.Core.Tests;

/// <summary>Writer errors and sink behaviour.</summary>
public class WriterTests
{
    [Fact]
    public void PutLength_outside_committed_bytes_fails_and_writes_nothing()
    {
        TolloArrayBufferWriter sink = new(16);
        Writer writer = new(sink);
        writer.Write(0x11223344);
        writer.Write((short)0x5566);
        string before = Hex.Of(sink.WrittenSpan);
        // The sink holds six bytes, an int and a short. Position 4 lies inside them and is still
        // refused, because the whole length has to fit; the eight-byte long put back at 0 overruns
        // them too.
        Assert.Throws<ArgumentOutOfRangeException>(() => { Writer w = new(sink); w.PutLength(4); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { Writer w = new(sink); w.PutLength(7); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { Writer w = new(sink); w.PutLength(-1); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { Writer w = new(sink); w.PutBack(1L, 0); });
        Assert.Equal(before, Hex.Of(sink.WrittenSpan));
    }

    [Fact]
    public void Sink_rejects_bad_sizes_and_clear_keeps_capacity()
    {
        Assert.Throws<ArgumentException>(() => new TolloArrayBufferWriter(0));
        Assert.Throws<ArgumentException>(() => new TolloArrayBufferWriter(-3));
        TolloArrayBufferWriter sink = new(8);
        Assert.Throws<ArgumentException>(() => sink.GetSpan(-1));
        Assert.Throws<ArgumentException>(() => sink.Advance(-1));
        // GetSpan(1) returns all the free space, not one byte, so its length plus one is the
        // smallest advance that overruns.
        Assert.Throws<InvalidOperationException>(() => sink.Advance(sink.GetSpan(1).Length + 1));

        Writer writer = new(sink);
        writer.Write(new byte[100]);
        ArrayBufferWriter<byte> inner = sink;
        // Read after 100 bytes have outgrown the initial 8, so Clear has to keep the grown buffer.
        int capacity = inner.Capacity;
        sink.Clear();
        Assert.Equal(0, sink.WrittenCount);
        Assert.Equal(capacity, inner.Capacity);
        Assert.True(sink.GetSpan(100)[..100].ToArray().All(b => b == 0));
    }

    [Fact]
    public void Written_views_agree()
    {
        TolloArrayBufferWriter sink = new(new ArrayBufferWriter<byte>(4));
        Writer writer = new(sink);
        writer.Write("xyz");
        Assert.Equal(sink.WrittenSpan.ToArray(), sink.WrittenMemory.ToArray());
        // A four-byte header plus three UTF-16 characters of two bytes: 4 + 3 * 2 = 10.
        Assert.Equal(10, sink.WrittenCount);
    }
}
