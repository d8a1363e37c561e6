/*
 * Checks how Reader counts nested values, using ReadChain as a minimal recursive format and Chain
 * to build its input. EnterNested raises the depth and throws past the limit, and ExitNested
 * lowers it, so a format must pair the two around each inner read. The tests cover explicit and
 * default limits, the depth a sliced reader inherits, and a stack too small for the allowed depth.
 * The default limit is process-wide state, so its test sits in a class of its own that restores
 * the old value.
 */
namespace Tollo.Core.Tests;

/// <summary>The reader's nesting count: the limit, its error, and the stack probe beyond the default depth.</summary>
public class NestingTests
{
    // A chain of values that each may hold the next: 01 then the inner value, or 00 for the end.
    private static int ReadChain(ref Reader reader)
    {
        reader.Read(out byte more);
        if (more == 0)
        {
            return 0;
        }

        reader.EnterNested();
        int inner = ReadChain(ref reader);
        reader.ExitNested();
        return inner + 1;
    }

    /// <summary>
    /// The array has one byte more than there are levels, and that last byte keeps its initial zero
    /// as the terminator. Chain(3) is 01 01 01 00, for which ReadChain returns 3.
    /// </summary>
    private static byte[] Chain(int levels)
    {
        byte[] data = new byte[levels + 1];
        data.AsSpan(0, levels).Fill(1);
        return data;
    }

    // Beyond 256 levels the reader probes the stack every 64 levels (at 257, 322, ...): 322 is a probe and the limit.
    [Theory]
    [InlineData(0, 256, true)]
    [InlineData(0, 257, false)]
    [InlineData(3, 3, true)]
    [InlineData(3, 4, false)]
    [InlineData(322, 322, true)]
    [InlineData(322, 323, false)]
    [InlineData(1000, 1000, true)]
    [InlineData(1000, 1001, false)]
    public void Data_nested_up_to_the_limit_reads_and_one_level_more_fails_naming_the_limit(int maxDepth, int levels, bool reads)
    {
        byte[] data = Chain(levels);
        // A maxDepth of 0 is this test's mark for the constructor without a limit; passed on as a
        // real limit, 0 would throw.
        Reader reader = maxDepth == 0 ? new Reader(data) : new Reader(data, maxDepth);
        int limit = reader.MaxDepth;
        Assert.Equal(maxDepth == 0 ? 256 : maxDepth, limit);
        if (reads)
        {
            Assert.Equal(levels, ReadChain(ref reader));
            Assert.Equal(0, reader.Depth);
            Assert.True(reader.Eof);
            return;
        }

        TolloNestingLimitException e = Assert.Throws<TolloNestingLimitException>(() =>
        {
            Reader r = maxDepth == 0 ? new Reader(data) : new Reader(data, maxDepth);
            ReadChain(ref r);
        });
        Assert.Equal(limit, e.Limit);
        // The leading space keeps a limit of 3 from matching a longer number that ends in 3.
        Assert.Contains(" " + limit + " levels", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Framed_blocks_carry_the_depth_on()
    {
        // The length 5 counts its own four bytes, so the block holds the single byte 01.
        byte[] data = Hex.Bytes("05 00 00 00 01");
        Reader reader = new(data, 2);
        reader.EnterNested();
        reader.EnterNested();
        Reader sub = reader.Slice();
        Assert.Equal(2, sub.Depth);
        Assert.Throws<TolloNestingLimitException>(() =>
        {
            // The slice comes from a reader at depth 0 with limit 2, so two entries fit and the
            // third throws: the limit travels with the slice, not only the depth.
            Reader inner = new Reader(data, 2).Slice();
            inner.EnterNested();
            inner.EnterNested();
            inner.EnterNested();
        });
        Assert.Throws<ArgumentOutOfRangeException>(() => new Reader(data, 0));
    }

    [Fact]
    public void A_raised_limit_on_a_small_stack_fails_with_the_nesting_error_instead_of_ending_the_process()
    {
        // 1 MiB of 01 bytes nests a million levels: far more than a 512 KiB stack holds.
        byte[] data = new byte[1 << 20];
        data.AsSpan().Fill(1);
        Exception? error = null;
        Thread thread = new(() =>
        {
            try
            {
                Reader reader = new(data, int.MaxValue);
                ReadChain(ref reader);
            }
            catch (Exception e)
            {
                // An exception that escaped a plain thread would end the test process, so it is
                // stored and examined after Join.
                error = e;
            }
        }, 512 * 1024);
        thread.Start();
        thread.Join();
        TolloNestingLimitException nesting = Assert.IsType<TolloNestingLimitException>(error);
        Assert.Contains("stack", nesting.Message, StringComparison.Ordinal);
        // The first stack probe comes at level 257, so the failure cannot report a lower level,
        // nor one beyond the length of the data.
        Assert.InRange(nesting.Limit, 257, 1 << 20);
    }
}

/// <summary>Changes the process-wide default depth, so it runs alone.</summary>
[Collection(PoolCollection.Name)]
public class DefaultNestingLimitTests
{
    [Fact]
    public void The_default_limit_applies_to_readers_made_afterwards()
    {
        int saved = Reader.DefaultMaxDepth;
        try
        {
            Reader.DefaultMaxDepth = 1;
            Reader reader = new(Hex.Bytes("00"));
            reader.EnterNested();
            Assert.Equal(1, reader.MaxDepth);
            Assert.Throws<ArgumentOutOfRangeException>(() => Reader.DefaultMaxDepth = 0);
            Assert.Equal(1, Reader.DefaultMaxDepth);
        }
        finally
        {
            // Restoring in finally matters because readers created later in the process take their
            // limit from this static value.
            Reader.DefaultMaxDepth = saved;
        }

        Assert.Equal(256, new Reader(Hex.Bytes("00")).MaxDepth);
    }
}
