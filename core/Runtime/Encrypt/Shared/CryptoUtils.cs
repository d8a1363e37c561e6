using System.Security.Cryptography;

namespace Orvel.Core.Encrypt.Shared;

/// <summary>Cryptographic random bytes for key assets, and the all-zero test for key material.</summary>
public static class CryptoUtils
{
    /// <summary>Returns <paramref name="length"/> bytes from the operating system's cryptographic random source.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="length"/> is negative.</exception>
    public static byte[] GenerateRandomBytes(int length)
    {
        // A negative length would otherwise surface as an arithmetic overflow from the allocation.
        if (length < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "Random byte count cannot be negative");
        }

        byte[] bytes = new byte[length];
        using var generator = RandomNumberGenerator.Create();
        generator.GetBytes(bytes);
        return bytes;
    }

    /// <summary>True for a null array, an empty array, or one whose bytes are all zero.</summary>
    public static bool IsEmpty(byte[]? array)
    {
        if (array is null || array.Length == 0)
        {
            return true;
        }

        // Vectorised scan; stops at the first non-zero byte.
        return array.AsSpan().IndexOfAnyExcept((byte)0) < 0;
    }
}
