using System.Diagnostics;
using System.Security.Cryptography;

namespace Orvel.Core.Encrypt.Shared;

/// <summary>AES-256 in CBC mode with PKCS#7 padding over whole files; the output carries no header.</summary>
public static class AesUtil
{
    private const int KeySize = 32;
    private const int IvSize = 16;
    private const int BlockSize = 16;

    // From this ciphertext length the in-memory decryption writes straight into an exact-length result (two calls of
    // the cipher) instead of letting the base library copy its plaintext into one.
    private const int SplitDecryptLength = 64 * 1024;

    /// <summary>Encrypts <paramref name="data"/>; the result is 16 × (floor(n / 16) + 1) bytes long.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> or <paramref name="iv"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not 32 bytes or <paramref name="iv"/> not 16.</exception>
    public static byte[] AesEncrypt(byte[] data, byte[] key, byte[] iv)
    {
        ValidateKeyAndIv(key, iv);
        int length = data.Length;
        // The one-shot call is the same CBC/PKCS#7 transform as a stream, without the stream's copies; it writes every
        // byte of the result, so the array is not zeroed first.
        byte[] result = GC.AllocateUninitializedArray<byte>((length / BlockSize + 1) * BlockSize);
        int written = CipherFor(key).EncryptCbc(data.AsSpan(0, length), iv, result, PaddingMode.PKCS7);
        Debug.Assert(written == result.Length, "PKCS#7 always adds 1 to 16 bytes");
        return result;
    }

    /// <summary>Decrypts a whole ciphertext held in memory.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> or <paramref name="iv"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not 32 bytes or <paramref name="iv"/> not 16.</exception>
    /// <exception cref="CryptographicException">The padding is wrong (another key) or the length is not a multiple of 16.</exception>
    public static byte[] AesDecrypt(byte[] encryptedData, byte[] key, byte[] iv)
    {
        ValidateKeyAndIv(key, iv);
        int length = encryptedData.Length;
        if (length == 0)
        {
            // A decrypting stream over no bytes yields no bytes; the file form behaves the same way.
            return [];
        }

        Aes aes = CipherFor(key);
        ReadOnlySpan<byte> cipher = encryptedData.AsSpan(0, length);
        if (length % BlockSize != 0 || length < SplitDecryptLength)
        {
            // The base library's own one-shot call: it reports an incomplete block, and below the split length its
            // copy of the plaintext costs less than the second call of the split.
            return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
        }

        // CBC decrypts any block from its predecessor alone, so the last block goes first: its padding gives the
        // exact plaintext length, and the rest is decrypted straight into the result.
        Span<byte> last = stackalloc byte[BlockSize];
        ReadOnlySpan<byte> chain = length == BlockSize ? iv : cipher.Slice(length - 2 * BlockSize, BlockSize);
        int tail = aes.DecryptCbc(cipher[^BlockSize..], chain, last, PaddingMode.PKCS7);
        byte[] result = GC.AllocateUninitializedArray<byte>(length - BlockSize + tail);
        aes.DecryptCbc(cipher[..^BlockSize], iv, result, PaddingMode.None);
        last[..tail].CopyTo(result.AsSpan(length - BlockSize));
        CryptographicOperations.ZeroMemory(last);
        return result;
    }

    /// <summary>Decrypts the file at <paramref name="filePath"/>, streaming the ciphertext through the decryptor.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> or <paramref name="iv"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not 32 bytes or <paramref name="iv"/> not 16.</exception>
    /// <exception cref="CryptographicException">The padding is wrong (another key) or the length is not a multiple of 16.</exception>
    /// <exception cref="IOException">The file is missing or cannot be read.</exception>
    public static byte[] AesDecrypt(string filePath, byte[] key, byte[] iv)
    {
        ValidateKeyAndIv(key, iv);
        Aes aes = CipherFor(key);
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        using ICryptoTransform decryptor = aes.CreateDecryptor(key, iv);
        long length = file.Length;
        if (length == 0 || length % BlockSize != 0 || length > Array.MaxLength)
        {
            // No bytes give no bytes; an incomplete block fails in the decryptor as it always has.
            using var stream = new CryptoStream(file, decryptor, CryptoStreamMode.Read, leaveOpen: true);
            // The plaintext is at most the ciphertext's length, so the buffer never has to grow.
            using var plain = new MemoryStream((int)Math.Min(length, Array.MaxLength));
            stream.CopyTo(plain);
            return plain.ToArray();
        }

        // The last block (with its predecessor) first, for the exact plaintext length; then the whole file streams
        // through the decryptor straight into the result.
        Span<byte> ends = stackalloc byte[2 * BlockSize];
        int chained = length == BlockSize ? 0 : BlockSize;
        file.Position = length - BlockSize - chained;
        file.ReadExactly(ends[..(BlockSize + chained)]);
        Span<byte> last = stackalloc byte[BlockSize];
        int tail = aes.DecryptCbc(ends.Slice(chained, BlockSize), chained == 0 ? iv : ends[..BlockSize], last, PaddingMode.PKCS7);
        CryptographicOperations.ZeroMemory(last);
        file.Position = 0;

        byte[] result = GC.AllocateUninitializedArray<byte>((int)length - BlockSize + tail);
        using var decrypting = new CryptoStream(file, decryptor, CryptoStreamMode.Read, leaveOpen: true);
        decrypting.ReadExactly(result);
        if (decrypting.Read(last) != 0)
        {
            throw new CryptographicException("The file changed while it was decrypted.");
        }
        return result;
    }

    // One cipher per thread: its key schedule is made once for a key and kept while the thread keeps using that key.
    // The IV goes with every call.
    [ThreadStatic]
    private static Aes? _cipher;
    [ThreadStatic]
    private static byte[]? _cipherKey;

    private static Aes CipherFor(byte[] key)
    {
        Aes? aes = _cipher;
        if (aes != null && _cipherKey != null && CryptographicOperations.FixedTimeEquals(_cipherKey, key))
        {
            return aes;
        }
        aes ??= Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        _cipher = aes;
        _cipherKey = (byte[])key.Clone();
        return aes;
    }

    private static void ValidateKeyAndIv(byte[] key, byte[] iv)
    {
        if (key is null)
        {
            throw new ArgumentNullException(nameof(key), "AES key cannot be null");
        }

        if (iv is null)
        {
            throw new ArgumentNullException(nameof(iv), "AES IV cannot be null");
        }

        if (key.Length != KeySize)
        {
            throw new ArgumentException($"AES-256 requires a 32-byte key, got {key.Length} bytes", nameof(key));
        }

        if (iv.Length != IvSize)
        {
            throw new ArgumentException($"AES CBC requires a 16-byte IV, got {iv.Length} bytes", nameof(iv));
        }
    }
}
