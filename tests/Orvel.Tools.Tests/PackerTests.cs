/*
 * Checks the packer and the key generator by running them in process on real files and reading the
 * results back. The packing tests build from the workspace's options, alter a setting through a
 * with expression, and compare manifests, stored bytes or loaded assets. Decrypt undoes a cipher
 * directly with the utility classes, while Services and Open go through the runtime's decryption
 * services, so both the stored format and the loading routes are covered. Builds go to a new
 * folder unless the test is about what an earlier build left there.
 */
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;
using Orvel.Engine.Bundles;
using Orvel.Tools.Packing;

namespace Orvel.Tools.Tests;

[Collection(PackCollection.Name)]
public sealed class PackerTests(PackWorkspace workspace)
{
    /// <summary>
    /// Maps file name to stored bytes, so comparing two results checks names and contents together;
    /// two bundles with one file name would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, byte[]> BundleFiles(PackResult result) =>
        result.Manifest.Bundles.ToDictionary(b => b.FileName, b => File.ReadAllBytes(Path.Combine(result.PackageFolder, b.FileName)));

    [Theory]
    [InlineData(EncryptionOption.Xor)]
    [InlineData(EncryptionOption.Aes)]
    [InlineData(EncryptionOption.ChaCha20)]
    public void RebuildingAnUnchangedFolderGivesIdenticalBundlesAndOnlyAChangedFolderChanges(EncryptionOption option)
    {
        // Each build gets its own empty output folder, so equality comes from the input and the
        // keys, not from files reused from the earlier build.
        var first = PackageBuilder.Build(workspace.Options(option, workspace.NewFolder("a")));
        var second = PackageBuilder.Build(workspace.Options(option, workspace.NewFolder("b")));
        Assert.Equal(first.PackageVersion, second.PackageVersion);
        Assert.Equal(BundleFiles(first), BundleFiles(second));

        // Replacing the image touches the Art folder alone, so the package version must change
        // while the HotUpdate bundle keeps its file name.
        string art = workspace.AssetsWithImage([1, 2, 3]);
        var changed = PackageBuilder.Build(workspace.Options(option, workspace.NewFolder("c")) with { AssetsFolder = art });
        Assert.NotEqual(first.PackageVersion, changed.PackageVersion);
        var kept = BundleFiles(first).Keys.Intersect(BundleFiles(changed).Keys).ToList();
        // File names end in an underscore and a part that follows the content; cutting at the last
        // underscore leaves main_hotupdate. The art bundle drops out of the intersection because
        // its changed content gave it another name.
        Assert.Equal(["main_hotupdate"], kept.Select(k => k[..k.LastIndexOf('_')]));
    }

    [Fact]
    public void BundlesFollowTheTopLevelFoldersOrTheConfiguredDepth()
    {
        var byFolder = PackageBuilder.Build(workspace.Options(EncryptionOption.Xor, workspace.NewFolder("d1")));
        // The default groups by the first folder below Assets: Art/logo.png goes to main_art and
        // HotUpdate/Main/hello.txt to main_hotupdate.
        Assert.Equal(["main_art", "main_hotupdate"], byFolder.Manifest.Bundles.Select(b => b.BundleName));
        Assert.All(byFolder.Manifest.Assets, a => Assert.StartsWith("Assets/", a.Location));

        // At depth 2 a second folder level joins the name, so HotUpdate splits into three bundles.
        // The image has just one folder above it, so its bundle stays main_art, and Main/Scene is
        // too deep to get a bundle of its own.
        var deeper = PackageBuilder.Build(workspace.Options(EncryptionOption.Xor, workspace.NewFolder("d2")) with { BundleDepth = 2 });
        Assert.Equal(["main_art", "main_hotupdate_compiled", "main_hotupdate_hotcode", "main_hotupdate_main"], deeper.Manifest.Bundles.Select(b => b.BundleName));
        var single = PackageBuilder.Build(workspace.Options(EncryptionOption.Xor, workspace.NewFolder("d0")) with { BundleDepth = 0 });
        Assert.Equal(["main_all"], single.Manifest.Bundles.Select(b => b.BundleName));
    }

    [Fact]
    public void StoredFilesAreTheWholePlainBundleTransformedWithNothingAdded()
    {
        // The same assets are packed once per cipher. Index i must mean the same bundle in the
        // three manifests, because the loop below compares by position.
        var packs = new[] { EncryptionOption.Xor, EncryptionOption.Aes, EncryptionOption.ChaCha20 }
            .ToDictionary(o => o, o => PackageBuilder.Build(workspace.Options(o, workspace.NewFolder(o.ToString()))));
        var manifest = packs[EncryptionOption.Xor].Manifest;
        for (int i = 0; i < manifest.Bundles.Count; i++)
        {
            var plains = packs.ToDictionary(p => p.Key, p => Decrypt(p.Key, Path.Combine(p.Value.PackageFolder, p.Value.Manifest.Bundles[i].FileName)));
            byte[] plain = plains[EncryptionOption.Xor];
            Assert.All(plains.Values, p => Assert.Equal(plain, p));
            // A stream cipher keeps the length, so a size difference would reveal a header, nonce
            // or tag stored with the data.
            Assert.Equal(plain.Length, packs[EncryptionOption.ChaCha20].Manifest.Bundles[i].FileSize);
            // AES pads to the next full block and adds a whole block when the length already fits:
            // 100 plain bytes are stored as 112, and 96 also as 112. A stored IV would make the
            // file 16 bytes longer.
            Assert.Equal(16 * (plain.Length / 16 + 1), packs[EncryptionOption.Aes].Manifest.Bundles[i].FileSize);
            // The loader checks the plain bundle against this value; a wrong one would only show as a slower fallback.
            Assert.All(packs.Values, p => Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(plain), p.Manifest.Bundles[i].BundleCrc));

            using var bundle = AssetBundleLoader.LoadFromStream(new MemoryStream(plain), manifest.Bundles[i].BundleCrc, 2048);
            Assert.NotNull(bundle);
            Assert.Equal(
                manifest.Assets.Where(a => a.BundleIndex == i).Select(a => a.Location).Order(),
                bundle.AssetNames.Order());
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
            // The uncompressed package opened through the fallback is the reference that each
            // route into the compressed one is compared with.
            var reference = Open(plain, i, decryption.LoadAssetBundleFallback);
            var bundle = zstd.Manifest.Bundles[i];
            var info = new BundleFileInfo(bundle.BundleName, Path.Combine(zstd.PackageFolder, bundle.FileName), bundle.BundleCrc);
            // Loading starts here and is awaited inside the array below; the result carries
            // ManagedStream along so the loop can dispose it after use.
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
                // The bundle is unloaded before its stream is disposed, as it may still read from
                // that stream until then.
                route.Result.Unload();
                route.ManagedStream?.Dispose();
            }
            reference.Unload();
        }
    }

    /// <summary>
    /// The file-based and web services of one cipher read the same key file from the workspace's
    /// resources, so they must agree with the keys the packer used. XOR is the default arm; a new
    /// cipher needs its own arm or it would be opened as XOR.
    /// </summary>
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
        // Valid options to start from: each case spoils a single property, so the expected message
        // can be traced to that property.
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
            (good with { Deltas = -1 }, "must be 0 to 16, not -1"),
        };
        foreach (var (options, message) in cases)
        {
            var e = Assert.Throws<PackingException>(() => PackageBuilder.Build(options));
            Assert.Contains(message, e.Message);
        }
    }

    [Fact]
    public void EveryPackGetsTheNextReleaseReadFromTheOutputFolder()
    {
        // One output folder is shared on purpose, since the packer derives the next release number
        // from what it finds there.
        string cdn = workspace.NewFolder("releases");
        var first = PackageBuilder.Build(workspace.Options(EncryptionOption.Xor, cdn));
        var again = PackageBuilder.Build(workspace.Options(EncryptionOption.Xor, cdn));
        // Read back with the XOR key although this pack uses AES.
        var switched = PackageBuilder.Build(workspace.Options(EncryptionOption.Aes, cdn));
        Assert.Equal([1L, 2L, 3L], new[] { first, again, switched }.Select(r => r.Manifest.Release));
        // The version follows the content, not the release number: releases 1 and 2 share it.
        Assert.Equal(first.PackageVersion, again.PackageVersion);

        // An explicit number may skip ahead, here from 3 to 10, but must be strictly higher than
        // the last one, so asking for 10 a second time fails.
        Assert.Equal(10, PackageBuilder.Build(workspace.Options(EncryptionOption.Aes, cdn) with { Release = 10 }).Manifest.Release);
        var below = Assert.Throws<PackingException>(() => PackageBuilder.Build(workspace.Options(EncryptionOption.Aes, cdn) with { Release = 10 }));
        Assert.StartsWith("Release 10 is not above release 10, which ", below.Message);
        Assert.Equal("The release number must be 1 or more.", Assert.Throws<PackingException>(() => PackageBuilder.Build(workspace.Options(EncryptionOption.Aes, workspace.NewFolder("zero")) with { Release = 0 })).Message);

        // Packed with another key set, the folder's version was not made with these keys: a new line of releases.
        string other = workspace.NewFolder("otherkeys");
        // These keys go to folders of their own, so the workspace's keys that other tests rely on
        // stay as they are.
        var keys = new KeyOptions
        {
            ResourcesFolder = Path.Combine(other, "Resources"),
            SettingsFile = Path.Combine(other, "asset-settings.json"),
            AssetsFolder = workspace.NewFolder("otherassets"),
            PrivateKeyPath = Path.Combine(workspace.NewFolder("otherprivate"), "k.pem"),
        };
        KeyTool.Generate(keys);
        var notes = new StringWriter();
        var rekeyed = PackageBuilder.Build(workspace.Options(EncryptionOption.Aes, cdn) with { ResourcesFolder = keys.ResourcesFolder, PrivateKeyPath = keys.PrivateKeyPath, Progress = notes });
        Assert.Equal(1, rekeyed.Manifest.Release);
        Assert.Contains("does not verify with these keys (made with other keys, or damaged); releases start again at 1.", notes.ToString());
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
        // A settings file with an unrelated entry exists beforehand, to show that Generate adds
        // the public key and keeps CacheRoot.
        Directory.CreateDirectory(Path.Combine(root, "app"));
        File.WriteAllText(options.SettingsFile, "{ \"CacheRoot\": \"cache\" }");
        KeyTool.Generate(options);
        // The AES key file serves as the witness: unchanged after the refused run, different after
        // the forced one.
        string aes = File.ReadAllText(Path.Combine(options.ResourcesFolder, "EncryptConfigs", "AesConfig.asset.json"));
        string settings = File.ReadAllText(options.SettingsFile);
        Assert.Contains("BEGIN PUBLIC KEY", settings);
        Assert.Contains("\"CacheRoot\": \"cache\"", settings);
        Assert.DoesNotContain("PRIVATE", settings);
        if (!OperatingSystem.IsWindows())
        {
            // Owner read and write, mode 600, is expected for the private key; Windows has no Unix
            // file modes to read.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(options.PrivateKeyPath));
        }

        var refused = Assert.Throws<PackingException>(() => KeyTool.Generate(options));
        Assert.Contains("--force", refused.Message);
        Assert.Equal(aes, File.ReadAllText(Path.Combine(options.ResourcesFolder, "EncryptConfigs", "AesConfig.asset.json")));

        KeyTool.Generate(options with { Force = true });
        Assert.NotEqual(aes, File.ReadAllText(Path.Combine(options.ResourcesFolder, "EncryptConfigs", "AesConfig.asset.json")));

        // Three places that ship: the resources, the assets and the folder of the settings file.
        // Force is set so that existing files cannot be the cause of the refusal.
        foreach (string inside in new[] { Path.Combine(options.ResourcesFolder, "k.pem"), Path.Combine(options.AssetsFolder, "k.pem"), Path.Combine(root, "app", "k.pem") })
        {
            var e = Assert.Throws<PackingException>(() => KeyTool.Generate(options with { PrivateKeyPath = inside, Force = true }));
            Assert.Contains("ships with the game", e.Message);
            Assert.False(File.Exists(inside));
        }
    }

    /// <summary>A stored bundle file decrypted with the workspace's key asset of its cipher.</summary>
    private static byte[] Decrypt(EncryptionOption option, string path)
    {
        byte[] stored = File.ReadAllBytes(path);
        switch (option)
        {
            case EncryptionOption.Xor:
                // XorInPlace overwrites the array just read, so the same array is returned as the
                // plain bytes.
                XorUtil.XorInPlace(stored, XorConfig.Instance!.key);
                return stored;
            case EncryptionOption.Aes:
                return AesUtil.AesDecrypt(stored, AesConfig.Instance!.key, AesConfig.Instance.iv);
            default:
                return ChaCha20Util.ChaCha20Decrypt(stored, ChaCha20Config.Instance!.key, ChaCha20Config.Instance.nonce);
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void KeysWriteAllTheirFilesOrNone()
    {
        string root = workspace.NewFolder("keys-all-or-none");
        // The assets folder lies below the locked one, so writing there fails while the resources,
        // settings and private key could be written.
        var options = new KeyOptions
        {
            ResourcesFolder = Path.Combine(root, "app", "Resources"),
            SettingsFile = Path.Combine(root, "app", "asset-settings.json"),
            AssetsFolder = Path.Combine(root, "locked", "Assets"),
            PrivateKeyPath = Path.Combine(root, "private", "k.pem"),
        };
        using (new ReadOnlyFolder(Path.Combine(root, "locked")))
        {
            var e = Assert.Throws<PackingException>(() => KeyTool.Generate(options));
            Assert.Contains("nothing was written", e.Message);
        }
        // The files before the one that failed, and the folders made for them, are gone again.
        Assert.Equal(["locked"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName));

        // So the retry needs no --force.
        Assert.All(KeyTool.Generate(options), file => Assert.True(File.Exists(file), file));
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
