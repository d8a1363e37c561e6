using System.Security.Cryptography;

namespace Orvel.Core.Encrypt.Shared;

/// <summary>AES-256 in CBC mode with PKCS#7 padding over whole files; the output carries no header.</summary>
public static class AesUtil
{
    private const int KeySize = 32;
    private const int IvSize = 16;

    /// <summary>Encrypts <paramref name="data"/>; the result is 16 × (floor(n / 16) + 1) bytes long.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> or <paramref name="iv"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not 32 bytes or <paramref name="iv"/> not 16.</exception>
    public static byte[] AesEncrypt(byte[] data, byte[] key, byte[] iv)
    {
        ValidateKeyAndIv(key, iv);
        int length = data.Length;
        using Aes aes = CreateCipher(key, iv);
        // The one-shot call is the same CBC/PKCS#7 transform as a stream, without the stream's copies.
        return aes.EncryptCbc(data.AsSpan(0, length), iv, PaddingMode.PKCS7);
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

        using Aes aes = CreateCipher(key, iv);
        return aes.DecryptCbc(encryptedData.AsSpan(0, length), iv, PaddingMode.PKCS7);
    }

    /// <summary>Decrypts the file at <paramref name="filePath"/>, streaming the ciphertext through the decryptor.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> or <paramref name="iv"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not 32 bytes or <paramref name="iv"/> not 16.</exception>
    /// <exception cref="CryptographicException">The padding is wrong (another key) or the length is not a multiple of 16.</exception>
    /// <exception cref="IOException">The file is missing or cannot be read.</exception>
    public static byte[] AesDecrypt(string filePath, byte[] key, byte[] iv)
    {
        ValidateKeyAndIv(key, iv);
        using Aes aes = CreateCipher(key, iv);
        using ICryptoTransform decryptor = aes.CreateDecryptor();
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var decrypting = new CryptoStream(file, decryptor, CryptoStreamMode.Read);
        // The plaintext is at most the ciphertext's length, so the buffer never has to grow.
        using var plain = new MemoryStream((int)Math.Min(file.Length, Array.MaxLength));
        decrypting.CopyTo(plain);
        return plain.ToArray();
    }

    private static Aes CreateCipher(byte[] key, byte[] iv)
    {
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        aes.IV = iv;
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
