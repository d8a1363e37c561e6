/*
 * Checks that each cipher's restore service turns stored manifest bytes back into plain ones, that
 * the process services refuse to run here, and that a manifest configuration gives one key asset
 * to both of its services. The restore tests take key and encrypted bytes from a CipherCase, and
 * RestoreOf chooses the manifest configuration by the type of that key.
 */
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Manifest;
using Orvel.Core.Tests.Encrypt.Bundle;

namespace Orvel.Core.Tests.Encrypt.Manifest;

public sealed class ManifestRestoreTests
{
    private static ManifestRestoreService RestoreOf(CipherCase c) => c.Key switch
    {
        AesConfig aes => new AesManifest(aes).Decryption,
        ChaCha20Config chacha => new ChaCha20Manifest(chacha).Decryption,
        XorConfig xor => new XorManifest(xor).Decryption,
        _ => throw new InvalidOperationException(),
    };

    [Theory]
    [InlineData("Xor")]
    [InlineData("Aes")]
    [InlineData("ChaCha20")]
    public void RestoringAManifestWrittenInTheBundleLayoutGivesThePlainManifest(string cipher)
    {
        using var c = CipherCase.Create(cipher);
        byte[] plain = new PackageManifest("main", "v1", [], []).ToBytes();
        byte[] stored = c.Encrypt(plain);
        // A clone is passed in, so stored keeps the encrypted bytes for the comparison after the
        // call.
        byte[] input = (byte[])stored.Clone();

        byte[] restored = RestoreOf(c).RestoreManifest(input);

        Assert.Equal(plain, restored);
        // XOR works in the caller's array and returns that same array, so the encrypted input is
        // overwritten. The other ciphers return a new array and leave the input as it was.
        if (c.Option == EncryptionOption.Xor)
        {
            Assert.Same(input, restored);
        }
        else
        {
            Assert.NotSame(input, restored);
            Assert.Equal(stored, input);
        }
        Assert.Equal("v1", PackageManifest.Parse(restored).PackageVersion);
    }

    [Theory]
    [InlineData("Xor")]
    [InlineData("ChaCha20")]
    public void AnEmptyManifestRestoresToAnEmptyArray(string cipher)
    {
        using var c = CipherCase.Create(cipher);
        Assert.Empty(RestoreOf(c).RestoreManifest([]));
    }

    [Fact]
    public void RuntimeProcessManifestFailsNamingTheCipher()
    {
        // The services get a null key, so the expected NotSupportedException shows that the
        // refusal does not depend on having one.
        var cases = new (ManifestProcessService Service, string Cipher)[]
        {
            (new AesManifestProcess(null), "AES"),
            (new ChaCha20ManifestProcess(null), "ChaCha20"),
            (new XorManifestProcess(null), "XOR"),
        };
        foreach (var (service, name) in cases)
        {
            byte[] data = [1, 2, 3];
            var e = Assert.Throws<NotSupportedException>(() => service.ProcessManifest(data));
            Assert.Equal(name + " manifest encryption is only available in the Editor.", e.Message);
            Assert.Equal([1, 2, 3], data);
        }
    }

    [Fact]
    public void ManifestConfigurationPairsTheServicesWithOneKeyAsset()
    {
        var xor = new XorConfig();
        xor.RegenerateKey();
        var manifest = new XorManifest(xor);
        Assert.Same(xor, ((XorManifestProcess)manifest.Encryption).Config);
        Assert.Same(xor, ((XorManifestRestore)manifest.Decryption).Config);
        // Reading through the interface must reach the same service object as the class's own
        // property, not a second one.
        Assert.Same(manifest.Decryption, ((IManifestEncryptionConfig)manifest).Decryption);
    }
}
