using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Engine.Bundles;
using Orvel.Tools.Packing;

namespace Orvel.Tools.Tests;

[Collection(PackCollection.Name)]
public sealed class PackerTests(PackWorkspace workspace)
{
    private static Dictionary<string, byte[]> BundleFiles(PackResult result) =>
        result.Manifest.Bundles.ToDictionary(b => b.FileName, b => File.ReadAllBytes(Path.Combine(result.PackageFolder, b.FileName)));

    [Theory]
    [InlineData(EncryptionOption.Xor)]
    [InlineData(EncryptionOption.Aes)]
    [InlineData(EncryptionOption.ChaCha20)]
    public void RebuildingAnUnchangedFolderGivesIdenticalBundlesAndOnlyAChangedFolderChanges(EncryptionOption option)
    {
        var first = PackageBuilder.Build(workspace.Options(option, workspace.NewFolder("a")));
        var second = PackageBuilder.Build(workspace.Options(option, workspace.NewFolder("b")));
        Assert.Equal(first.PackageVersion, second.PackageVersion);
        Assert.Equal(BundleFiles(first), BundleFiles(second));

        string art = workspace.NewFolder("assets");
        CopyTree(workspace.Assets, art);
        File.WriteAllBytes(Path.Combine(art, "Art", "logo.png"), [1, 2, 3]);
        var changed = PackageBuilder.Build(workspace.Options(option, workspace.NewFolder("c")) with { AssetsFolder = art });
        Assert.NotEqual(first.PackageVersion, changed.PackageVersion);
        var kept = BundleFiles(first).Keys.Intersect(BundleFiles(changed).Keys).ToList();
        Assert.Equal(["main_hotupdate"], kept.Select(k => k[..k.LastIndexOf('_')]));
    }

    [Fact]
    public void BundlesFollowTheTopLevelFoldersOrTheConfiguredDepth()
    {
        var byFolder = PackageBuilder.Build(workspace.Options(EncryptionOption.Xor, workspace.NewFolder("d1")));
        Assert.Equal(["main_art", "main_hotupdate"], byFolder.Manifest.Bundles.Select(b => b.BundleName));
        Assert.All(byFolder.Manifest.Assets, a => Assert.StartsWith("Assets/", a.Location));

        var deeper = PackageBuilder.Build(workspace.Options(EncryptionOption.Xor, workspace.NewFolder("d2")) with { BundleDepth = 2 });
        Assert.Equal(["main_art", "main_hotupdate_compiled", "main_hotupdate_hotcode", "main_hotupdate_main"], deeper.Manifest.Bundles.Select(b => b.BundleName));
        var single = PackageBuilder.Build(workspace.Options(EncryptionOption.Xor, workspace.NewFolder("d0")) with { BundleDepth = 0 });
        Assert.Equal(["main_all"], single.Manifest.Bundles.Select(b => b.BundleName));
    }

    [Fact]
    public void StoredFilesAreTheWholePlainFileTransformedWithNothingAdded()
    {
        var xor = PackageBuilder.Build(workspace.Options(EncryptionOption.Xor, workspace.NewFolder("x")));
        var aes = PackageBuilder.Build(workspace.Options(EncryptionOption.Aes, workspace.NewFolder("y")));
        var chacha = PackageBuilder.Build(workspace.Options(EncryptionOption.ChaCha20, workspace.NewFolder("z")));
        for (int i = 0; i < xor.Manifest.Bundles.Count; i++)
        {
            long plain = xor.Manifest.Bundles[i].FileSize;
            Assert.Equal(plain, chacha.Manifest.Bundles[i].FileSize);
            Assert.Equal(16 * (plain / 16 + 1), aes.Manifest.Bundles[i].FileSize);
            Assert.Equal(xor.Manifest.Bundles[i].BundleCrc, aes.Manifest.Bundles[i].BundleCrc);
        }
    }

    [Theory]
    [InlineData(EncryptionOption.Xor)]
    [InlineData(EncryptionOption.Aes)]
    [InlineData(EncryptionOption.ChaCha20)]
    public async Task ACompressedPackageIsSmallerAndReadsBackThroughEveryRouteOfItsCipher(EncryptionOption option)
    {
        var plain = PackageBuilder.Build(workspace.Options(option, workspace.NewFolder("plain")) with { Compression = BundleCompression.None });
        var zstd = PackageBuilder.Build(workspace.Options(option, workspace.NewFolder("zstd")));
        // Compressed before encryption: ciphertext would not compress at all.
        Assert.True(zstd.Manifest.Bundles.Sum(b => b.FileSize) < plain.Manifest.Bundles.Sum(b => b.FileSize) * 0.7);

        var (decryption, web) = Services(option);
        for (int i = 0; i < zstd.Manifest.Bundles.Count; i++)
        {
            var reference = Open(plain, i, decryption.LoadAssetBundleFallback);
            var bundle = zstd.Manifest.Bundles[i];
            var info = new BundleFileInfo(bundle.BundleName, Path.Combine(zstd.PackageFolder, bundle.FileName), bundle.BundleCrc);
            var async = decryption.LoadAssetBundleAsync(info);
            var routes = new[]
            {
                decryption.LoadAssetBundle(info),
                new BundleLoadResult(await async.CreateRequest!, null, async.ManagedStream),
                decryption.LoadAssetBundleFallback(info),
                new BundleLoadResult(web.LoadAssetBundle(new WebBundleFileInfo(bundle.BundleName, bundle.BundleCrc, File.ReadAllBytes(info.FileLoadPath))).Result, null, null),
            };
            foreach (var route in routes)
            {
                Assert.Equal(reference.AssetNames, route.Result!.AssetNames);
                Assert.All(reference.AssetNames, name => Assert.Equal(reference.LoadAsset(name)!.Bytes, route.Result.LoadAsset(name)!.Bytes));
                route.Result.Unload();
                route.ManagedStream?.Dispose();
            }
            reference.Unload();
        }
    }

    private (DecryptionService Decryption, WebDecryptionService Web) Services(EncryptionOption option) => option switch
    {
        EncryptionOption.Aes => (new AesDecryptionServices(KeyAssetFile.ReadAes(workspace.Resources)), new AesWebDecryptionServices(KeyAssetFile.ReadAes(workspace.Resources))),
        EncryptionOption.ChaCha20 => (new ChaCha20DecryptionServices(KeyAssetFile.ReadChaCha20(workspace.Resources)), new ChaCha20WebDecryptionServices(KeyAssetFile.ReadChaCha20(workspace.Resources))),
        _ => (new XorDecryptionServices(KeyAssetFile.ReadXor(workspace.Resources)), new XorWebDecryptionServices(KeyAssetFile.ReadXor(workspace.Resources))),
    };

    private static AssetBundle Open(PackResult package, int index, Func<BundleFileInfo, BundleLoadResult> route)
    {
        var bundle = package.Manifest.Bundles[index];
        return route(new BundleFileInfo(bundle.BundleName, Path.Combine(package.PackageFolder, bundle.FileName), bundle.BundleCrc)).Result!;
    }

    [Fact]
    public void BadInputIsRejectedWithAClearError()
    {
        var good = workspace.Options(EncryptionOption.Aes, workspace.NewFolder("bad"));
        var cases = new (PackOptions Options, string Message)[]
        {
            (good with { Platform = "Amiga" }, "not a platform folder name"),
            (good with { PackageName = "../x" }, "not a valid package name"),
            (good with { Encryption = (EncryptionOption)7 }, "not an encryption option"),
            (good with { ResourcesFolder = workspace.NewFolder("nokeys") }, "run 'orvel keys' first"),
            (good with { PrivateKeyPath = Path.Combine(workspace.Root, "none.pem") }, "run 'orvel keys' first"),
            (good with { AssetsFolder = Path.Combine(workspace.Root, "nothing") }, "does not exist"),
            (good with { HotCodeLocation = "HotUpdate/x.bytes" }, "Assets/..."),
            (good with { Compression = null! }, "use zstd or none"),
        };
        foreach (var (options, message) in cases)
        {
            var e = Assert.Throws<PackingException>(() => PackageBuilder.Build(options));
            Assert.Contains(message, e.Message);
        }
    }

    [Fact]
    public void KeysRefuseToOverwriteUnlessForcedAndKeepThePrivateKeyOutOfShippedFolders()
    {
        string root = workspace.NewFolder("keys");
        var options = new KeyOptions
        {
            ResourcesFolder = Path.Combine(root, "app", "Resources"),
            SettingsFile = Path.Combine(root, "app", "asset-settings.json"),
            AssetsFolder = Path.Combine(root, "Assets"),
            PrivateKeyPath = Path.Combine(root, "private", "k.pem"),
        };
        Directory.CreateDirectory(Path.Combine(root, "app"));
        File.WriteAllText(options.SettingsFile, "{ \"CacheRoot\": \"cache\" }");
        KeyTool.Generate(options);
        string aes = File.ReadAllText(Path.Combine(options.ResourcesFolder, "EncryptConfigs", "AesConfig.asset.json"));
        string settings = File.ReadAllText(options.SettingsFile);
        Assert.Contains("BEGIN PUBLIC KEY", settings);
        Assert.Contains("\"CacheRoot\": \"cache\"", settings);
        Assert.DoesNotContain("PRIVATE", settings);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(options.PrivateKeyPath));
        }

        var refused = Assert.Throws<PackingException>(() => KeyTool.Generate(options));
        Assert.Contains("--force", refused.Message);
        Assert.Equal(aes, File.ReadAllText(Path.Combine(options.ResourcesFolder, "EncryptConfigs", "AesConfig.asset.json")));

        KeyTool.Generate(options with { Force = true });
        Assert.NotEqual(aes, File.ReadAllText(Path.Combine(options.ResourcesFolder, "EncryptConfigs", "AesConfig.asset.json")));

        foreach (string inside in new[] { Path.Combine(options.ResourcesFolder, "k.pem"), Path.Combine(options.AssetsFolder, "k.pem"), Path.Combine(root, "app", "k.pem") })
        {
            var e = Assert.Throws<PackingException>(() => KeyTool.Generate(options with { PrivateKeyPath = inside, Force = true }));
            Assert.Contains("ships with the game", e.Message);
            Assert.False(File.Exists(inside));
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
