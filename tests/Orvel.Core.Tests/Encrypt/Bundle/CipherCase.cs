/*
 * Builds the fixture that the bundle decryption tests share. Create turns an option name into an
 * instance, and the constructor builds a plain bundle, takes its CRC, sets up the chosen cipher
 * and writes the encrypted bytes into a temporary folder. The encrypt delegate and the matching
 * services are given one config object, while WrongKey gets a second config with its own key. The
 * caller must dispose the instance, which deletes the folder.
 */
using System.IO.Hashing;
using System.Text;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;
using Orvel.Engine.Bundles;

namespace Orvel.Core.Tests.Encrypt.Bundle;

/// <summary>One cipher with fresh keys, its services, and an encrypted bundle file on disk in the package layout.</summary>
public sealed class CipherCase : IDisposable
{
    public const string Location = "Assets/Text/hello.txt";
    /// <summary>
    /// The é takes two bytes in UTF-8, so reading the text back with a single-byte encoding would
    /// not match.
    /// </summary>
    public const string Text = "héllo, bundle";

    private CipherCase(EncryptionOption option)
    {
        Option = option;
        // A new GUID for each instance keeps tests that run at the same time out of each other's
        // folder.
        Folder = Path.Combine(Path.GetTempPath(), "orvel-bundle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // The blob's byte values wrap after 255, so index 256 holds 0 again; a route test relies
        // on its length of 5000.
        var writer = new BundleWriter().AddText(Location, Text).Add("Assets/Data/blob.bytes", BundleAssetKind.Bytes, Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());
        Plain = writer.ToArray();
        // Taken over the plain bytes, so it matches only what a correct decryption yields, not the
        // file as stored.
        Crc = Crc32.HashToUInt32(Plain);
        switch (option)
        {
            case EncryptionOption.Aes:
                // The delegate reads key and IV from this config at each call, so regenerating it
                // later would make Encrypt disagree with Stored.
                var aes = new AesConfig();
                aes.RegenerateKey();
                Encrypt = d => AesUtil.AesEncrypt(d, aes.key, aes.iv);
                Decryption = new AesDecryptionServices(aes);
                Web = new AesWebDecryptionServices(aes);
                var wrongAes = new AesConfig();
                wrongAes.RegenerateKey();
                WrongKey = new AesDecryptionServices(wrongAes);
                Key = aes;
                break;
            case EncryptionOption.ChaCha20:
                var chacha = new ChaCha20Config();
                chacha.RegenerateKey();
                Encrypt = d => ChaCha20Util.ChaCha20Encrypt(d, chacha.key, chacha.nonce);
                Decryption = new ChaCha20DecryptionServices(chacha);
                Web = new ChaCha20WebDecryptionServices(chacha);
                var wrongChaCha = new ChaCha20Config();
                wrongChaCha.RegenerateKey();
                WrongKey = new ChaCha20DecryptionServices(wrongChaCha);
                Key = chacha;
                break;
            default:
                var xor = new XorConfig();
                xor.RegenerateKey();
                Encrypt = d =>
                {
                    // XorInPlace overwrites its argument. Without the copy, Plain and Stored would
                    // be one array holding ciphertext.
                    byte[] copy = (byte[])d.Clone();
                    XorUtil.XorInPlace(copy, xor.key);
                    return copy;
                };
                Decryption = new XorDecryptionServices(xor);
                Web = new XorWebDecryptionServices(xor);
                var wrongXor = new XorConfig();
                wrongXor.RegenerateKey();
                WrongKey = new XorDecryptionServices(wrongXor);
                Key = xor;
                break;
        }
        // Must follow the switch, which assigns Encrypt.
        Stored = Encrypt(Plain);
        Path_ = System.IO.Path.Combine(Folder, "text.bundle");
        File.WriteAllBytes(Path_, Stored);
    }

    public EncryptionOption Option { get; }

    public string Folder { get; }

    public byte[] Plain { get; }

    public byte[] Stored { get; }

    public uint Crc { get; }

    public Func<byte[], byte[]> Encrypt { get; }

    public DecryptionService Decryption { get; }

    public DecryptionService WrongKey { get; }

    public WebDecryptionService Web { get; }

    /// <summary>
    /// Typed as object because each cipher has its own config class; a test casts it to the one
    /// that fits its option.
    /// </summary>
    public object Key { get; }

    public string Path_ { get; }

    /// <summary>
    /// Built anew on each read with the correct CRC; tests derive bad variants from it using a with
    /// expression.
    /// </summary>
    public BundleFileInfo Info => new("text", Path_, Crc);

    /// <summary>
    /// The name must match an enum member including its case, otherwise Enum.Parse throws.
    /// </summary>
    public static CipherCase Create(string option) => new(Enum.Parse<EncryptionOption>(option));

    /// <summary>
    /// Encrypts with this case's right key and overwrites a file of the same name, so passing
    /// text.bundle would replace the main bundle.
    /// </summary>
    public string WriteFile(string name, byte[] plain)
    {
        string path = System.IO.Path.Combine(Folder, name);
        File.WriteAllBytes(path, Encrypt(plain));
        return path;
    }

    public static string TextOf(AssetBundle? bundle)
    {
        // Turns a failed load into a clear assertion failure instead of a NullReferenceException
        // on the next line.
        Assert.NotNull(bundle);
        return Encoding.UTF8.GetString(bundle.LoadAsset(Location)!.Bytes);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A stream the test left open on purpose may still hold the file on some systems.
        }
    }
}
