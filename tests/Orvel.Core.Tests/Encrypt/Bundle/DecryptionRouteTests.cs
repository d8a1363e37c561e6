/*
 * Runs the bundle decryption services of the XOR, AES and ChaCha20 ciphers against real encrypted
 * files made by CipherCase. The good cases go through the synchronous, asynchronous, fallback, web
 * and raw-file routes and compare the content that comes out. The bad cases use a wrong CRC, key
 * or IV, or a missing file, and check whether the failure appears as an exception or as a null
 * bundle with a logged error. XOR needs extra tests because its bundle keeps reading from an open
 * stream, so the moment that stream closes is part of the behaviour.
 */
using System.Security.Cryptography;
using System.Text;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Config;
using Orvel.Engine.Diagnostics;

namespace Orvel.Core.Tests.Encrypt.Bundle;

public sealed class DecryptionRouteTests
{
    /// <summary>
    /// Each name goes to CipherCase.Create, so it must be spelled exactly like its EncryptionOption
    /// member.
    /// </summary>
    public static TheoryData<string> Ciphers => new() { "Xor", "Aes", "ChaCha20" };

    [Theory]
    [MemberData(nameof(Ciphers))]
    public async Task EveryBundleRouteLoadsTheEncryptedFile(string cipher)
    {
        using var c = CipherCase.Create(cipher);

        var sync = c.Decryption.LoadAssetBundle(c.Info);
        // A synchronous load fills Result and leaves CreateRequest null; the asynchronous one
        // below does the reverse, and its bundle comes from awaiting the request.
        Assert.Null(sync.CreateRequest);
        Assert.Equal(CipherCase.Text, CipherCase.TextOf(sync.Result));

        var async = c.Decryption.LoadAssetBundleAsync(c.Info);
        Assert.Null(async.Result);
        Assert.NotNull(async.CreateRequest);
        Assert.Equal(CipherCase.Text, CipherCase.TextOf(await async.CreateRequest));

        var fallback = c.Decryption.LoadAssetBundleFallback(c.Info);
        Assert.Null(fallback.CreateRequest);
        Assert.Null(fallback.ManagedStream);
        Assert.Equal(CipherCase.Text, CipherCase.TextOf(fallback.Result));
        // The length is that of the blob CipherCase puts in the bundle, so a second asset is shown
        // to survive as well as the text.
        Assert.Equal(5000, fallback.Result!.LoadAsset("Assets/Data/blob.bytes")!.Bytes.Length);

        // Only the XOR stream routes hand a stream to the package manager.
        Assert.Equal(c.Option == EncryptionOption.Xor, sync.ManagedStream != null);
        Assert.Equal(c.Option == EncryptionOption.Xor, async.ManagedStream != null);
        // Bundles are unloaded before their streams are disposed, because an XOR bundle reads
        // assets from its stream on demand. For AES and ChaCha20 ManagedStream is null and nothing
        // is disposed.
        sync.Result!.Unload();
        async.CreateRequest.Bundle!.Unload();
        sync.ManagedStream?.Dispose();
        async.ManagedStream?.Dispose();
    }

    [Theory]
    [MemberData(nameof(Ciphers))]
    public void WebRouteLoadsTheDownloadedBytes(string cipher)
    {
        using var c = CipherCase.Create(cipher);
        // Decrypts a copy, because the XOR service overwrites the array it is given and c.Stored
        // must stay intact for the comparison below.
        byte[] downloaded = (byte[])c.Stored.Clone();

        var result = c.Web.LoadAssetBundle(new WebBundleFileInfo("text", c.Crc, downloaded));

        Assert.Equal(CipherCase.Text, CipherCase.TextOf(result.Result));
        // XOR decrypts the downloaded array in place; the others leave it as downloaded.
        Assert.Equal(c.Option == EncryptionOption.Xor ? c.Plain : c.Stored, downloaded);
    }

    /// <summary>
    /// XOR is left out because its raw reads throw, which the next test checks.
    /// </summary>
    [Theory]
    [InlineData("Aes")]
    [InlineData("ChaCha20")]
    public void RawFilesReadBackAsBytesAndUtf8Text(string cipher)
    {
        using var c = CipherCase.Create(cipher);
        // The two non-ASCII characters take three bytes each in UTF-8, so text and bytes differ in
        // length and a wrong decoding would show.
        const string text = "配置 = 1\nname=orvel";
        string path = c.WriteFile("config.txt", Encoding.UTF8.GetBytes(text));
        var info = new BundleFileInfo("config", path, 0);

        Assert.Equal(text, c.Decryption.ReadFileText(info));
        Assert.Equal(Encoding.UTF8.GetBytes(text), c.Decryption.ReadFileData(info));
    }

    [Fact]
    public void XorRawFileReadsAreNotImplemented()
    {
        using var c = CipherCase.Create("Xor");
        Assert.Throws<NotImplementedException>(() => c.Decryption.ReadFileData(c.Info));
        Assert.Throws<NotImplementedException>(() => c.Decryption.ReadFileText(c.Info));
    }

    [Fact]
    public void XorStreamRouteChecksTheCrcAndLeavesTheStreamOpenForThePackageManager()
    {
        using var c = CipherCase.Create("Xor");

        var result = c.Decryption.LoadAssetBundle(c.Info);
        var stream = Assert.IsType<XorStream>(result.ManagedStream);
        Assert.True(stream.CanRead);
        // Assets are read from the stream on demand, after the load returned.
        Assert.Equal(CipherCase.Text, CipherCase.TextOf(result.Result));
        Assert.True(stream.CanRead);
        // Unloading the bundle is what closes the stream; the load itself has to leave it open.
        result.Result!.Unload();
        Assert.False(stream.CanRead);

        using var log = EngineLog.Capture();
        // Flipping the lowest bit makes the CRC certain to differ. The result then has a null
        // bundle but still carries its stream.
        var badCrc = c.Decryption.LoadAssetBundle(c.Info with { FileLoadCRC = c.Crc ^ 1 });
        Assert.Null(badCrc.Result);
        Assert.True(log.Contains(LogLevel.Error, "CRC mismatch"));
        badCrc.ManagedStream!.Dispose();
    }

    /// <summary>
    /// Counts this process's descriptors on the bundle file before and after failures. The count
    /// comes from /proc, so the test needs Linux.
    /// </summary>
    [Fact]
    public async Task AFailedXorLoadClosesItsStream()
    {
        using var c = CipherCase.Create("Xor");
        using var log = EngineLog.Capture();
        var badCrc = c.Info with { FileLoadCRC = c.Crc ^ 1 };
        // An empty key makes the decrypting read itself throw inside the loader.
        var throwing = new XorDecryptionServices(new XorConfig { key = [] });

        Assert.Null(c.Decryption.LoadAssetBundle(badCrc).Result);
        Assert.Equal(0, OpenHandles(c.Path_));
        Assert.Null(await c.Decryption.LoadAssetBundleAsync(badCrc).CreateRequest!);
        // The stream may be closed shortly after the request completes, so the count is polled for
        // up to five seconds instead of being read once.
        Assert.True(SpinWait.SpinUntil(() => OpenHandles(c.Path_) == 0, TimeSpan.FromSeconds(5)), "the asynchronous route left its stream open");

        Assert.Throws<IndexOutOfRangeException>(() => throwing.LoadAssetBundle(c.Info));
        Assert.Equal(0, OpenHandles(c.Path_));
        // The lambda covers both the call and the await, so the exception may surface at either
        // point.
        await Assert.ThrowsAsync<IndexOutOfRangeException>(async () => await throwing.LoadAssetBundleAsync(c.Info).CreateRequest!);
        Assert.True(SpinWait.SpinUntil(() => OpenHandles(c.Path_) == 0, TimeSpan.FromSeconds(5)), "the asynchronous route left its stream open");

        // A good load keeps its one stream open for the package manager.
        var good = c.Decryption.LoadAssetBundle(c.Info);
        // Exactly one: a higher count would mean that the load left another handle open besides
        // the bundle's own stream.
        Assert.Equal(1, OpenHandles(c.Path_));
        good.Result!.Unload();
        Assert.Equal(0, OpenHandles(c.Path_));
    }

    /// <summary>This process's open file descriptors on the file (Linux).</summary>
    private static int OpenHandles(string path) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Count(fd => SafeLinkTarget(fd) == path);

    /// <summary>
    /// Returns null for a descriptor that vanished between listing and reading, and null equals no
    /// path, so it is not counted. OpenHandles compares exact text, so its path must be absolute
    /// and free of symbolic links.
    /// </summary>
    private static string? SafeLinkTarget(FileSystemInfo fd)
    {
        try
        {
            return fd.LinkTarget;
        }
        catch (IOException)
        {
            return null; // closed while enumerating
        }
    }

    [Theory]
    [MemberData(nameof(Ciphers))]
    public async Task AWrongKeyLoadsNoBundle(string cipher)
    {
        using var c = CipherCase.Create(cipher);
        using var log = EngineLog.Capture();
        if (c.Option == EncryptionOption.Aes)
        {
            // The padding check of the last block fails before anything reaches the loader.
            Assert.ThrowsAny<CryptographicException>(() => c.WrongKey.LoadAssetBundle(c.Info));
            // The asynchronous route decrypts before it returns, so the exception leaves the call
            // itself and there is no request to await.
            Assert.ThrowsAny<CryptographicException>(() => c.WrongKey.LoadAssetBundleAsync(c.Info));
            Assert.ThrowsAny<CryptographicException>(() => c.WrongKey.LoadAssetBundleFallback(c.Info));
            return;
        }
        // XOR and ChaCha20 have no padding to check, so a wrong key gives garbage of the right
        // length and only the loader can reject it. Hence a null bundle and a logged error, not an
        // exception.
        var sync = c.WrongKey.LoadAssetBundle(c.Info);
        Assert.Null(sync.Result);
        Assert.Null(await c.WrongKey.LoadAssetBundleAsync(c.Info).CreateRequest!);
        Assert.Null(c.WrongKey.LoadAssetBundleFallback(c.Info).Result);
        Assert.True(log.Contains(LogLevel.Error, "Failed to load asset bundle"));
        sync.ManagedStream?.Dispose();
    }

    [Fact]
    public void AnAesIvChangeGarblesOnlyTheFirstBlockAndTheLoaderRejectsTheBundle()
    {
        using var c = CipherCase.Create("Aes");
        var key = (AesConfig)c.Key;
        // Keeps the right key and replaces only the IV, so decryption succeeds and the padding in
        // the last block still checks out.
        var otherIv = new AesConfig { key = key.key, iv = RandomNumberGenerator.GetBytes(16) };
        var service = new AesDecryptionServices(otherIv);

        byte[] plain = service.ReadFileData(c.Info);
        Assert.Equal(c.Plain.Length, plain.Length);
        Assert.NotEqual(c.Plain[..16], plain[..16]);
        // From byte 16 on, CBC decryption depends on the key and the ciphertext alone, so the rest
        // of the bundle is unchanged.
        Assert.Equal(c.Plain[16..], plain[16..]);

        using var log = EngineLog.Capture();
        Assert.Null(service.LoadAssetBundle(c.Info).Result);
        Assert.True(log.Contains(LogLevel.Error, "Failed to load asset bundle"));
    }

    [Theory]
    [MemberData(nameof(Ciphers))]
    public void AMissingFileFailsBeforeAnyRequestStarts(string cipher)
    {
        using var c = CipherCase.Create(cipher);
        // The folder exists and only the file is missing. ThrowsAny also accepts exceptions
        // derived from IOException, such as FileNotFoundException.
        var missing = new BundleFileInfo("gone", Path.Combine(c.Folder, "gone.bundle"), c.Crc);
        // The call is not awaited, so the exception has to come from the call itself and not from
        // a returned request.
        Assert.ThrowsAny<IOException>(() => c.Decryption.LoadAssetBundleAsync(missing));
        Assert.ThrowsAny<IOException>(() => c.Decryption.LoadAssetBundle(missing));
        Assert.ThrowsAny<IOException>(() => c.Decryption.LoadAssetBundleFallback(missing));
    }

    [Fact]
    public void RuntimeEncryptFailsNamingTheCipherAndTouchesNothing()
    {
        string path = Path.Combine(Path.GetTempPath(), "orvel-never-" + Guid.NewGuid().ToString("N"));
        var info = new BundleEncryptInfo("b", path);
        // The services get a null config, so Encrypt must refuse before it needs a key.
        var cases = new (EncryptionService Service, string Cipher)[]
        {
            (new AesEncryptionServices(null), "AES"),
            (new ChaCha20EncryptionServices(null), "ChaCha20"),
            (new XorEncryptionServices(null), "XOR"),
        };
        foreach (var (service, name) in cases)
        {
            var e = Assert.Throws<NotSupportedException>(() => service.Encrypt(info));
            Assert.Equal(name + " bundle encryption is only available in the Editor.", e.Message);
        }
        // The path is fresh, so a file there could only have been written by one of the Encrypt
        // calls.
        Assert.False(File.Exists(path));
    }
}
