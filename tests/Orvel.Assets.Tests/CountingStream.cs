namespace Orvel.Assets.Tests;

/// <summary>A seekable stream over bytes that counts what is read from it and whether it was closed.</summary>
public sealed class CountingStream(byte[] data) : MemoryStream(data, writable: false)
{
    public long BytesRead { get; set; }

    public bool Closed { get; private set; }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = base.Read(buffer, offset, count);
        BytesRead += n;
        return n;
    }

    protected override void Dispose(bool disposing)
    {
        Closed = true;
        base.Dispose(disposing);
    }
}
