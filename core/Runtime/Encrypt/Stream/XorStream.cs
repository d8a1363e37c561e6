using System.Buffers;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Encrypt;

/// <summary>
/// A file stream that undoes the repeating-key XOR of an encrypted file as it is read. The key index
/// follows the absolute file position, so reads after any seek return the plain bytes at that position.
/// </summary>
public class XorStream : FileStream
{
    private readonly byte[] _key;

    /// <summary>Opens <paramref name="path"/> like a <see cref="FileStream"/> and keeps a reference to <paramref name="key"/>.</summary>
    public XorStream(byte[] key, string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share)
    {
        _key = key;
    }

    /// <summary>Reads up to <paramref name="count"/> bytes into <paramref name="array"/> and decrypts them in place.</summary>
    /// <returns>The number of bytes read; 0 at the end of the file.</returns>
    public override int Read(byte[] array, int offset, int count)
    {
        long position = Position;
        int read = base.Read(array, offset, count);
        XorUtil.XorInPlace(array.AsSpan(offset, read), _key, position);
        return read;
    }

    /// <summary>Reads and decrypts one byte; -1 at the end of the file.</summary>
    public override int ReadByte()
    {
        // The base single-byte read bypasses Read(byte[], int, int), so it is decrypted here too.
        long position = Position;
        int value = base.ReadByte();
        if (value < 0)
        {
            return value;
        }

        Span<byte> one = [(byte)value];
        XorUtil.XorInPlace(one, _key, position);
        return one[0];
    }

    /// <summary>Copies the decrypted rest of the file to <paramref name="destination"/>.</summary>
    public override void CopyTo(Stream destination, int bufferSize)
    {
        // The base copy reads the file directly, past Read(byte[], int, int); route it through the decrypting read.
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int read;
            while ((read = Read(buffer, 0, buffer.Length)) > 0)
            {
                destination.Write(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
