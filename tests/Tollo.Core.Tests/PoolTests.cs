/*
 * Checks which writer TolloSerializer hands out and that the writer comes back empty after use.
 * The first take yields the process-wide DefaultBufferWriter, a nested take on the same thread
 * yields the thread's own writer, and further ones come from the BufferWriters queue. Whoever
 * takes a writer must return it, so the tests do so in finally blocks, and several end by taking a
 * writer again to see that the shared one is free. Because this state is process-wide, the class
 * belongs to the collection that runs without parallel tests.
 */
namespace Tollo.Core.Tests;

/// <summary>The pooled writers of the serialize entry points.</summary>
[Collection(PoolCollection.Name)]
public class PoolTests
{
    [Fact]
    public void Nested_takes_yield_shared_then_own_then_queued_writer()
    {
        TolloArrayBufferWriter first = TolloSerializer.GetBufferWriter();
        TolloArrayBufferWriter second = TolloSerializer.GetBufferWriter();
        TolloArrayBufferWriter third = TolloSerializer.GetBufferWriter();
        try
        {
            Assert.Same(TolloSerializer.DefaultBufferWriter, first);
            Assert.NotSame(first, second);
            Assert.NotSame(second, third);
            Assert.NotSame(first, third);
        }
        finally
        {
            // The writers go back in the reverse order of taking, as nested serialize calls would
            // return them.
            TolloSerializer.ReturnBufferWriter(third);
            TolloSerializer.ReturnBufferWriter(second);
            TolloSerializer.ReturnBufferWriter(first);
        }

        // Creating a Writer over a returned buffer neither writes to it nor claims it, so the next
        // take still yields the same buffer, and it is empty.
        Writer writer = new(first);
        Assert.Equal(0, first.WrittenCount);
        TolloArrayBufferWriter again = TolloSerializer.GetBufferWriter();
        Assert.Same(first, again);
        TolloSerializer.ReturnBufferWriter(again);
        _ = writer;
    }

    [Fact]
    public void Failing_serializer_still_returns_and_clears_the_writer()
    {
        TolloTypeMetadata.RegisterSerializer<Exploding?>((Exploding? v, ref Writer w) =>
        {
            // Bytes are written before the throw so that a writer returned without being cleared
            // would show a count above 0.
            w.Write(123456);
            throw new InvalidOperationException("boom");
        }, false);

        Assert.Throws<InvalidOperationException>(() => TolloSerializer.Serialize<Exploding?>(new Exploding()));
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
    public void Serialize_to_array_allocates_only_the_result()
    {
        int[] payload = Enumerable.Range(0, 1000).ToArray();
        TolloTypeMetadata.RegisterSerializer<int[]?>((int[]? v, ref Writer w) => w.Write(v), false);
        // The first call pays for one-time costs such as JIT compilation and buffer growth, so the
        // measured second call should allocate only its result.
        TolloSerializer.Serialize(payload);
        long before = GC.GetAllocatedBytesForCurrentThread();
        byte[] result = TolloSerializer.Serialize(payload);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(4004, result.Length);
        // The payload takes 1000 * 4 bytes plus a 4-byte header, 4004 in all; the extra 32 leave
        // room for the array's object header, length field and alignment.
        Assert.InRange(allocated, 4004, 4004 + 32);
    }

    [Fact]
    public void Boxed_serialize_returns_its_writer_and_appends_to_a_caller_sink()
    {
        TolloTypeMetadata.RegisterSerializer<Boxed?>((Boxed? v, ref Writer w) => w.Write((byte)0xB0), false);
        // The cast to object selects the overload that must find the serializer from the value's
        // runtime type.
        Assert.Equal([0xB0], TolloSerializer.Serialize((object)new Boxed()));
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

        TolloArrayBufferWriter sink = new(4);
        // A byte already in the sink shows that the calls append: 11 is kept, B0 follows, and the
        // null object adds four zero bytes.
        sink.GetSpan(1)[0] = 0x11;
        sink.Advance(1);
        TolloSerializer.Serialize((object)new Boxed(), sink);
        TolloSerializer.Serialize((object?)null, sink);
        Assert.Equal("11 B0 00 00 00 00", Hex.Of(sink.WrittenSpan));
    }

    [Fact]
    public void Pooled_writers_serve_many_threads_without_mixing_output()
    {
        TolloTypeMetadata.RegisterSerializer<long[]?>((long[]? v, ref Writer w) => w.Write(v), false);
        int failures = 0;
        Parallel.For(0, 16, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            for (int i = 0; i < 2000; i++)
            {
                // The values differ for each thread index and iteration, so bytes leaking from
                // another call would break the round trip.
                long[] value = [t, i, t * 1000L + i];
                byte[] bytes = TolloSerializer.Serialize(value);

                // A nested call on the same thread while a writer is out must get a different one.
                TolloArrayBufferWriter held = TolloSerializer.GetBufferWriter();
                byte[] nested = TolloSerializer.Serialize(value);
                TolloSerializer.ReturnBufferWriter(held);

                Reader reader = new(bytes);
                reader.Read(out long[]? back);
                if (back is null || !back.SequenceEqual(value) || !nested.SequenceEqual(bytes))
                {
                    // Failures are only counted inside the parallel loop, atomically because up to
                    // eight workers share the counter, and asserted once at the end.
                    Interlocked.Increment(ref failures);
                }
            }
        });
        Assert.Equal(0, failures);

        TolloArrayBufferWriter shared = TolloSerializer.GetBufferWriter();
        Assert.Same(TolloSerializer.DefaultBufferWriter, shared);
        TolloSerializer.ReturnBufferWriter(shared);
    }

    [Fact]
    public void Writer_returned_on_another_thread_goes_to_the_queue()
    {
        TolloArrayBufferWriter shared = TolloSerializer.GetBufferWriter();
        // The shared writer is still held, so this take yields the thread's own writer, the one
        // whose return depends on the returning thread.
        TolloArrayBufferWriter own = TolloSerializer.GetBufferWriter();
        try
        {
            // Emptying the queue first ensures that the writer dequeued below is the one the other
            // thread returned.
            TolloSerializer.BufferWriters.Clear();
            Thread other = new(() => TolloSerializer.ReturnBufferWriter(own));
            other.Start();
            other.Join();
            Assert.True(TolloSerializer.BufferWriters.TryDequeue(out TolloArrayBufferWriter? queued));
            Assert.Same(own, queued);
        }
        finally
        {
            TolloSerializer.ReturnBufferWriter(shared);
        }
    }

    private sealed class Exploding;

    private sealed class Boxed;
}
