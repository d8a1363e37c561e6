/*
 * Checks that a string is serialized to an array without borrowing a pooled writer. The test
 * empties the pool's queue, leaves one writer in it that throws when asked for space, and
 * afterwards expects that same writer back with nothing written. The queue is static, so the class
 * joins the collection that runs without parallel tests.
 */
using Orvel.Core.TolloGen;
using Tollo.Core;

namespace Orvel.Core.Tests.TolloGen;

[Collection(TolloPoolCollection.Name)]
public class TextPoolTests
{
    [Fact]
    public void Text_to_array_is_written_straight_into_its_result_and_leaves_the_pool_alone()
    {
        BuiltIns.Init();
        // Both writers are taken before the queue is cleared and handed back in the finally block,
        // whatever the asserts do.
        TolloArrayBufferWriter shared = TolloSerializer.GetBufferWriter();
        TolloArrayBufferWriter own = TolloSerializer.GetBufferWriter();
        try
        {
            // The only writer left to take would fail: the text must not need one.
            TolloSerializer.BufferWriters.Clear();
            FailingWriter failing = new();
            TolloSerializer.BufferWriters.Enqueue(failing);

            // Three characters and the empty string share a four-byte prefix form, ending in 03
            // and 00, while null is a single byte, so null and empty stay distinct.
            Assert.Equal("80 00 00 03 61 00 62 00 63 00", BuiltIns.Hex(Serializer.Serialize("abc")));
            Assert.Equal("00", BuiltIns.Hex(Serializer.Serialize((string?)null)));
            Assert.Equal("80 00 00 00", BuiltIns.Hex(Serializer.Serialize(string.Empty)));

            Assert.True(TolloSerializer.BufferWriters.TryDequeue(out TolloArrayBufferWriter? back));
            Assert.Same(failing, back);
            Assert.Equal(0, back.WrittenCount);
        }
        finally
        {
            TolloSerializer.ReturnBufferWriter(own);
            TolloSerializer.ReturnBufferWriter(shared);
        }
    }

    private sealed class FailingWriter() : TolloArrayBufferWriter(16)
    {
        public override Span<byte> GetSpan(int sizeHint = 0) => throw new OutOfMemoryException("sink cannot grow");
    }
}
