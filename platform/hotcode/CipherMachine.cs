using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Orvel.HotCode;

/// <summary>
/// The code-protection runtime's cipher machine, built from key bytes. It protects values (constants, strings,
/// small blobs) with AES-256-GCM under a key derived from the key bytes, so a value opens only with the same key
/// and any alteration is detected. Layout of a protected value: format byte, 12-byte nonce, cipher text, 16-byte tag.
/// Thread-safe.
/// </summary>
public sealed class CipherMachine : IEquatable<CipherMachine>
{
    /// <summary>Smallest accepted key: shorter keys are too weak to derive from.</summary>
    public const int MinKeyLength = 16;

    /// <summary>Bytes a protected value adds to its plain value.</summary>
    public const int Overhead = 1 + NonceLength + TagLength;

    private const byte FormatV1 = 1;
    private const int NonceLength = 12;
    private const int TagLength = 16;

    private static readonly byte[] EncryptionLabel = "orvel.hotcode.cipher-machine.enc.v1"u8.ToArray();
    private static readonly byte[] IdLabel = "orvel.hotcode.cipher-machine.id.v1"u8.ToArray();
    private static readonly byte[] NonceLabel = "orvel.hotcode.cipher-machine.nonce.v1"u8.ToArray();

    private readonly AesGcm _aes;
    private readonly byte[] _keyId;
    private readonly byte[] _nonceKey;
    private readonly object _gate = new();

    /// <summary>Builds a machine from key bytes (a build product of the key tool).</summary>
    /// <exception cref="ArgumentException">The key is shorter than <see cref="MinKeyLength"/> bytes.</exception>
    public CipherMachine(ReadOnlySpan<byte> key)
    {
        if (key.Length < MinKeyLength)
        {
            throw new ArgumentException("The key must be at least 16 bytes long.", nameof(key));
        }

        Span<byte> derived = stackalloc byte[32];
        HMACSHA256.HashData(key, EncryptionLabel, derived);
        _aes = new AesGcm(derived, TagLength);
        CryptographicOperations.ZeroMemory(derived);

        _nonceKey = HMACSHA256.HashData(key, NonceLabel);
        _keyId = new byte[16];
        Span<byte> id = stackalloc byte[32];
        HMACSHA256.HashData(key, IdLabel, id);
        id[..16].CopyTo(_keyId);
    }

    /// <summary>A short public fingerprint of the key (hex); equal keys give equal ids. Safe to log.</summary>
    public string KeyId => Convert.ToHexStringLower(_keyId);

    /// <summary>Length of the protected form of a plain value of <paramref name="plainLength"/> bytes.</summary>
    public static int GetProtectedLength(int plainLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(plainLength);
        return plainLength + Overhead;
    }

    /// <summary>Protects a plain value; each call uses a fresh random nonce.</summary>
    public byte[] Protect(ReadOnlySpan<byte> plain)
    {
        byte[] output = new byte[plain.Length + Overhead];
        RandomNumberGenerator.Fill(output.AsSpan(1, NonceLength));
        Seal(plain, output);
        return output;
    }

    /// <summary>
    /// Protects a plain value so that the same key, context and value always give the same protected form, for
    /// build steps whose output must not change while their input does not. The nonce is derived from the context
    /// and the value under a key of its own, so different values or contexts do not share one; equal protected
    /// forms show only that the same value was protected in the same place. It opens like any other.
    /// </summary>
    public byte[] ProtectDeterministic(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> context)
    {
        byte[] output = new byte[plain.Length + Overhead];
        using (var mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, _nonceKey))
        {
            Span<byte> length = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(length, context.Length);
            mac.AppendData(length);
            mac.AppendData(context);
            mac.AppendData(plain);
            Span<byte> digest = stackalloc byte[32];
            mac.GetHashAndReset(digest);
            digest[..NonceLength].CopyTo(output.AsSpan(1, NonceLength));
        }

        Seal(plain, output);
        return output;
    }

    /// <summary>Opens a protected value into a new array.</summary>
    /// <exception cref="ProtectedValueException">Another key made the value, or it was altered or truncated.</exception>
    public byte[] Unprotect(ReadOnlySpan<byte> protectedValue)
    {
        byte[] plain = new byte[PlainLength(protectedValue)];
        Unprotect(protectedValue, plain);
        return plain;
    }

    /// <summary>Opens a protected value into <paramref name="destination"/> without allocating.</summary>
    /// <returns>The number of plain bytes written.</returns>
    /// <exception cref="ArgumentException">The destination is too small.</exception>
    /// <exception cref="ProtectedValueException">Another key made the value, or it was altered or truncated.</exception>
    public int Unprotect(ReadOnlySpan<byte> protectedValue, Span<byte> destination)
    {
        int length = PlainLength(protectedValue);
        if (destination.Length < length)
        {
            throw new ArgumentException("The destination is too small for the plain value.", nameof(destination));
        }

        ReadOnlySpan<byte> nonce = protectedValue.Slice(1, NonceLength);
        ReadOnlySpan<byte> cipher = protectedValue.Slice(1 + NonceLength, length);
        ReadOnlySpan<byte> tag = protectedValue.Slice(1 + NonceLength + length, TagLength);
        try
        {
            lock (_gate)
            {
                _aes.Decrypt(nonce, cipher, tag, destination[..length]);
            }
        }
        catch (AuthenticationTagMismatchException ex)
        {
            throw new ProtectedValueException("The protected value was not made with this key or was altered.", ex);
        }

        return length;
    }

    /// <summary>Protects a text; the result is Base64 so it can live in source or data as a string literal.</summary>
    public string ProtectString(string plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        return Convert.ToBase64String(Protect(Encoding.UTF8.GetBytes(plain)));
    }

    /// <summary>Opens a text made by <see cref="ProtectString"/>.</summary>
    /// <exception cref="ProtectedValueException">The text is not Base64, another key made it, or it was altered.</exception>
    public string UnprotectString(string protectedText)
    {
        ArgumentNullException.ThrowIfNull(protectedText);
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(protectedText);
        }
        catch (FormatException ex)
        {
            throw new ProtectedValueException("The protected text is not valid Base64.", ex);
        }

        return Encoding.UTF8.GetString(Unprotect(bytes));
    }

    /// <summary>Protects a 32-bit integer (little-endian).</summary>
    public byte[] ProtectInt32(int value)
    {
        Span<byte> plain = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(plain, value);
        return Protect(plain);
    }

    /// <summary>Opens a 32-bit integer made by <see cref="ProtectInt32"/>.</summary>
    /// <exception cref="ProtectedValueException">Another key made the value, it was altered, or it is not an integer.</exception>
    public int UnprotectInt32(ReadOnlySpan<byte> protectedValue)
    {
        if (protectedValue.Length != 4 + Overhead)
        {
            throw new ProtectedValueException("The protected value does not hold a 32-bit integer.");
        }

        Span<byte> plain = stackalloc byte[4];
        Unprotect(protectedValue, plain);
        return BinaryPrimitives.ReadInt32LittleEndian(plain);
    }

    /// <inheritdoc />
    public bool Equals(CipherMachine? other) =>
        other is not null && (ReferenceEquals(this, other) || CryptographicOperations.FixedTimeEquals(_keyId, other._keyId));

    /// <inheritdoc />
    public override bool Equals(object? obj) => Equals(obj as CipherMachine);

    /// <inheritdoc />
    public override int GetHashCode() => BinaryPrimitives.ReadInt32LittleEndian(_keyId);

    /// <inheritdoc />
    public override string ToString() => "CipherMachine(" + KeyId + ")";

    /// <summary>Encrypts into <paramref name="output"/>, whose nonce is already in place, with its format byte and tag.</summary>
    private void Seal(ReadOnlySpan<byte> plain, byte[] output)
    {
        output[0] = FormatV1;
        ReadOnlySpan<byte> nonce = output.AsSpan(1, NonceLength);
        Span<byte> cipher = output.AsSpan(1 + NonceLength, plain.Length);
        Span<byte> tag = output.AsSpan(1 + NonceLength + plain.Length, TagLength);
        lock (_gate)
        {
            _aes.Encrypt(nonce, plain, cipher, tag);
        }
    }

    private static int PlainLength(ReadOnlySpan<byte> protectedValue)
    {
        if (protectedValue.Length < Overhead)
        {
            throw new ProtectedValueException("The protected value is too short.");
        }

        if (protectedValue[0] != FormatV1)
        {
            throw new ProtectedValueException("The protected value has an unknown format.");
        }

        return protectedValue.Length - Overhead;
    }
}
