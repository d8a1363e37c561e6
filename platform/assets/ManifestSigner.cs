using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Orvel.Assets;

/// <summary>
/// The signed envelope of a stored manifest: magic "OVMS", body length (i32), body, signature length (u16),
/// ECDSA P-256 signature over the body (SHA-256, IEEE P1363 form). The player checks it with the public key from
/// its settings before it uses any entry, because the manifest decides which code module reaches the player.
/// </summary>
public static class ManifestSigner
{
    private static ReadOnlySpan<byte> Magic => "OVMS"u8;

    /// <summary>Wraps a manifest body with its signature.</summary>
    public static byte[] Sign(byte[] body, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(privateKey);
        byte[] signature = privateKey.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        byte[] result = new byte[4 + 4 + body.Length + 2 + signature.Length];
        Magic.CopyTo(result);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(4), body.Length);
        body.CopyTo(result, 8);
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(8 + body.Length), (ushort)signature.Length);
        signature.CopyTo(result, 10 + body.Length);
        return result;
    }

    /// <summary>Checks the envelope and returns the body.</summary>
    /// <exception cref="AssetPackageException">The envelope is malformed or the signature does not verify.</exception>
    public static byte[] Verify(byte[] envelope, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        ArgumentNullException.ThrowIfNull(publicKey);
        if (envelope.Length < 10 || !envelope.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new AssetPackageException("The package manifest is not signed.");
        }
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(envelope.AsSpan(4));
        if (bodyLength < 0 || bodyLength > envelope.Length - 10)
        {
            throw new AssetPackageException("The package manifest signature envelope is malformed.");
        }
        int sigLength = BinaryPrimitives.ReadUInt16LittleEndian(envelope.AsSpan(8 + bodyLength));
        if (10 + bodyLength + sigLength != envelope.Length)
        {
            throw new AssetPackageException("The package manifest signature envelope is malformed.");
        }
        var body = envelope.AsSpan(8, bodyLength);
        var signature = envelope.AsSpan(10 + bodyLength, sigLength);
        if (!publicKey.VerifyData(body, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            throw new AssetPackageException("The package manifest signature is not valid.");
        }
        return body.ToArray();
    }

    /// <summary>Loads a P-256 public key from PEM text ("BEGIN PUBLIC KEY").</summary>
    /// <exception cref="AssetPackageException">The text is not a P-256 public key.</exception>
    public static ECDsa ImportPublicKey(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
            {
                throw new AssetPackageException("The manifest public key is not a P-256 key.");
            }
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new AssetPackageException("The manifest public key is not a valid PEM public key.", e);
        }
    }
}
