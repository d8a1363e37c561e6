using Orvel.Core.TolloGen;
using Tollo.Core;

namespace Orvel.Core.Tests.TolloGen;

[Collection(TolloPoolCollection.Name)]
public class TextPoolTests
{
    [Fact]
    public void Text_to_array_gives_back_its_writer_when_writing_fails()
    {
        BuiltIns.Init();
        TolloArrayBufferWriter shared = TolloSerializer.GetBufferWriter();
        TolloArrayBufferWriter own = TolloSerializer.GetBufferWriter();
        try
        {
            TolloSerializer.BufferWriters.Clear();
            FailingWriter failing = new();
            TolloSerializer.BufferWriters.Enqueue(failing);

            Assert.Throws<OutOfMemoryException>(() => Serializer.Serialize("abc"));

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
