/*
 * Checks that XorStream decrypts whatever is read from it, with the key index tied to the position
 * in the file. The constructor writes 10,000 pseudo-random bytes, XORed with a 100-byte key, to a
 * temporary file; each test opens a stream over that file and compares what it reads with _plain.
 * xUnit creates a new instance for each test, so no two tests share a file, and Dispose deletes it
 * once the test's stream is closed.
 */
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Tests.Encrypt;

public sealed class XorStreamTests : IDisposable
{
    private readonly string _path = Path.GetTempFileName();
    private readonly byte[] _plain = new byte[10_000];
    private readonly byte[] _key = new byte[100];

    public XorStreamTests()
    {
        // The fixed seed gives the same data and key on each run, so a failure can be repeated.
        var random = new Random(1000);
        random.NextBytes(_plain);
        random.NextBytes(_key);
        // XorInPlace overwrites its argument, so it gets a copy and _plain stays readable for the
        // comparisons.
        byte[] encrypted = _plain.ToArray();
        XorUtil.XorInPlace(encrypted, _key);
        File.WriteAllBytes(_path, encrypted);
    }

    public void Dispose() => File.Delete(_path);

    private XorStream Open(byte[]? key = null) => new(key ?? _key, _path, FileMode.Open, FileAccess.Read, FileShare.Read);

    [Fact]
    public void ByteAtOffset1000UsesKeyByteZeroAfterASeek()
    {
        using XorStream stream = Open();
        byte[] buffer = new byte[2048];
        // Reading 17 bytes first leaves the key index at 17, so a stream that carried it over the
        // seek would decrypt wrongly.
        stream.ReadExactly(buffer, 0, 17);

        stream.Seek(1000, SeekOrigin.Begin);
        // The buffer offset 5 must not affect the key: file position 1000 modulo 100 is 0, so
        // buffer[5] uses _key[0].
        int read = stream.Read(buffer, 5, 300);

        Assert.Equal(300, read);
        Assert.Equal(_plain.AsSpan(1000, 300).ToArray(), buffer[5..305]);
        byte stored = File.ReadAllBytes(_path)[1000];
        Assert.Equal((byte)(stored ^ _key[0]), buffer[5]);
    }

    [Fact]
    public void RandomSeeksAndChunkedReadsGivePlainBytes()
    {
        var random = new Random(2);
        using XorStream stream = Open();
        byte[] buffer = new byte[2048];
        for (int trial = 0; trial < 50; trial++)
        {
            // The start can reach 10,009, past the end. For 10,005 the read gives 0 bytes, and
            // Math.Min below keeps the empty slice at 10,000 valid.
            long start = random.Next(0, _plain.Length + 10);
            stream.Position = start;
            int offset = random.Next(0, 100);
            int read = stream.Read(buffer, offset, random.Next(0, buffer.Length - offset));
            Assert.Equal(_plain.AsSpan((int)Math.Min(start, _plain.Length), read).ToArray(), buffer.AsSpan(offset, read).ToArray());
        }

        stream.Position = _plain.Length;
        Assert.Equal(0, stream.Read(buffer, 0, buffer.Length));
    }

    [Fact]
    public async Task OtherReadEntryPointsAlsoDecrypt()
    {
        using XorStream stream = Open();
        // The next four reads follow on without a seek, from 250 to 251, 751, 1451 and 1751, so
        // each entry point must also advance the position by what it read.
        stream.Position = 250;
        Assert.Equal(_plain[250], stream.ReadByte());

        byte[] span = new byte[500];
        stream.ReadExactly(span.AsSpan());
        Assert.Equal(_plain[251..751], span);

        byte[] asyncBuffer = new byte[700];
        await stream.ReadExactlyAsync(asyncBuffer);
        Assert.Equal(_plain[751..1451], asyncBuffer);

        byte[] begun = new byte[300];
        stream.EndRead(stream.BeginRead(begun, 0, begun.Length, null, null));
        Assert.Equal(_plain[1451..1751], begun);

        stream.Position = 9_000;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        Assert.Equal(_plain[9_000..], copy.ToArray());

        stream.Position = 3;
        using var copyAsync = new MemoryStream();
        await stream.CopyToAsync(copyAsync);
        Assert.Equal(_plain[3..], copyAsync.ToArray());

        // The end marker -1 must come through as it is; XORing it with a key byte would make it
        // another number.
        stream.Position = _plain.Length;
        Assert.Equal(-1, stream.ReadByte());
    }

    [Fact]
    public void KeyIsReferencedNotCopied()
    {
        byte[] key = _key.ToArray();
        using XorStream stream = Open(key);
        Array.Clear(key);
        byte[] buffer = new byte[10];
        stream.ReadExactly(buffer);
        // With the caller's key zeroed, the stored (encrypted) bytes come through unchanged.
        Assert.Equal(File.ReadAllBytes(_path)[..10], buffer);
    }

    [Fact]
    public void NullKeyFailsOnFirstRead()
    {
        // The constructor is called directly because Open would replace a null key with _key.
        using var stream = new XorStream(null!, _path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Assert.Throws<NullReferenceException>(() => stream.Read(new byte[4], 0, 4));
        Assert.Throws<NullReferenceException>(() => stream.ReadByte());
        // At the end of the file nothing is read, so the key is never used.
        stream.Position = _plain.Length;
        Assert.Equal(0, stream.Read(new byte[4], 0, 4));
    }
}
