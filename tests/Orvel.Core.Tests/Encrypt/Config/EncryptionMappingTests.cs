/*
 * Checks that the option mapping hands out shared configuration objects, that unknown options fall
 * back to XOR, and that a bundle configuration creates each service once. A service takes its key
 * asset when it is first requested, so the service tests call KeyAssetState.UseResources first and
 * then build a bundle configuration of their own. The resources path and cached key assets are
 * process-wide, hence the non-parallel collection.
 */
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Manifest;

namespace Orvel.Core.Tests.Encrypt.Config;

[Collection(KeyAssetState.Name)]
public sealed class EncryptionMappingTests
{
    [Fact]
    public void MappingHoldsTheThreeConfigurationsInOrderAndReturnsTheSameObjects()
    {
        Assert.Equal([EncryptionOption.Xor, EncryptionOption.Aes, EncryptionOption.ChaCha20], EncryptionMapping.Mapping.Keys);
        Assert.IsType<XorBundle>(EncryptionMapping.GetBundleConfig(EncryptionOption.Xor));
        Assert.IsType<AesBundle>(EncryptionMapping.GetBundleConfig(EncryptionOption.Aes));
        Assert.IsType<ChaCha20Bundle>(EncryptionMapping.GetBundleConfig(EncryptionOption.ChaCha20));
        Assert.Same(EncryptionMapping.GetBundleConfig(EncryptionOption.Aes), EncryptionMapping.GetBundleConfig(EncryptionOption.Aes));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void OptionsWithoutAnEntryGetTheXorConfiguration(int value)
    {
        // C# lets an undefined number be cast to an enum without an error, so 0, 7 and -1 reach
        // the lookup as they are and must end at the XOR entry.
        Assert.Same(EncryptionMapping.Mapping[EncryptionOption.Xor], EncryptionMapping.GetBundleConfig((EncryptionOption)value));
    }

    [Fact]
    public void ServicesAreCreatedOnceWithTheKeyAssetOfThatMoment()
    {
        var aes = new AesConfig();
        aes.RegenerateKey();
        // This also clears the cached instance, so AesConfig.Instance is later read from the file
        // and is a different object from aes. The checks below therefore compare with Instance.
        KeyAssetState.UseResources(aes: aes);
        // A fresh configuration, so the process-wide mapping keeps whatever keys other tests gave it.
        var bundle = new AesBundle();

        Assert.Same(bundle.ManifestConfigAsset, bundle.BundleConfigAsset);
        Assert.Same(AesConfig.Instance, bundle.BundleConfigAsset);
        var decryption = bundle.Decryption;
        Assert.Same(decryption, bundle.Decryption);
        Assert.Same(bundle.Encryption, bundle.Encryption);
        Assert.Same(bundle.WebDecryption, bundle.WebDecryption);
        Assert.Same(bundle.ManifestEncryptionConfig, bundle.ManifestEncryptionConfig);
        Assert.IsType<AesManifest>(bundle.ManifestEncryptionConfig);
        Assert.IsType<AesManifestProcess>(bundle.ManifestEncryptionConfig.Encryption);
        // The casts reach the Config of each service, which shows that bundle and manifest
        // decryption hold the same key object.
        Assert.Same(AesConfig.Instance, ((AesDecryptionServices)decryption).Config);
        Assert.Same(AesConfig.Instance, ((AesManifestRestore)bundle.ManifestEncryptionConfig.Decryption).Config);
    }

    [Fact]
    public void AServiceMadeWhileTheKeyAssetIsMissingFailsOnFirstUseAndIsNotRemade()
    {
        string root = KeyAssetState.UseResources();
        var bundle = new ChaCha20Bundle();
        // Requesting the services succeeds without a key asset; the failure comes only when they
        // are used.
        var decryption = bundle.Decryption;
        var restore = bundle.ManifestEncryptionConfig.Decryption;
        // The file does not exist, yet a NullReferenceException is expected below, so the missing
        // key must be hit before a file error can occur.
        var info = new Orvel.Assets.BundleFileInfo("b", Path.Combine(root, "missing.bundle"), 0);

        Assert.Throws<NullReferenceException>(() => decryption.LoadAssetBundle(info));
        Assert.Throws<NullReferenceException>(() => restore.RestoreManifest([1, 2, 3]));

        var chacha = new ChaCha20Config();
        chacha.RegenerateKey();
        KeyAssetState.Write(root, "ChaCha20Config", $"\"key\": \"{Convert.ToBase64String(chacha.key)}\", \"nonce\": \"{Convert.ToBase64String(chacha.nonce)}\"");
        // The configuration finds the new asset, since a miss is not cached, but the service made
        // earlier is kept and still fails for want of a key.
        Assert.NotNull(bundle.BundleConfigAsset);
        Assert.Same(decryption, bundle.Decryption);
        Assert.Throws<NullReferenceException>(() => bundle.Decryption.ReadFileData(info));
    }
}
