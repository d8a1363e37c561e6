/*
 * Checks how the three key assets load through their static Instance, what a missing asset leads
 * to, and what RegenerateKey produces. The loading tests start with KeyAssetState.UseResources,
 * which writes JSON assets into a new temporary folder, makes that folder the app's resources path
 * and clears the cached instances. That state is process-wide, so the class joins the collection
 * that runs without parallelism.
 */
using Orvel.Core.Encrypt.Config;
using Orvel.Engine.Diagnostics;

namespace Orvel.Core.Tests.Encrypt.Config;

[Collection(KeyAssetState.Name)]
public sealed class EncryptConfigTests
{
    private static AesConfig NewAes()
    {
        var c = new AesConfig();
        c.RegenerateKey();
        return c;
    }

    [Fact]
    public void InstanceLoadsTheDataAssetFromEncryptConfigsAndCachesIt()
    {
        var aes = NewAes();
        var chacha = new ChaCha20Config();
        chacha.RegenerateKey();
        var xor = new XorConfig();
        xor.RegenerateKey();
        KeyAssetState.UseResources(aes, chacha, xor);

        var loaded = AesConfig.Instance;
        Assert.NotNull(loaded);
        Assert.Equal(aes.key, loaded.key);
        Assert.Equal(aes.iv, loaded.iv);
        // The name is the path below the resources root, without the ".asset.json" ending that
        // KeyAssetState.Write puts on the file.
        Assert.Equal("EncryptConfigs/AesConfig", loaded.Name);
        Assert.Same(loaded, AesConfig.Instance);
        Assert.Equal(chacha.nonce, ChaCha20Config.Instance!.nonce);
        Assert.Equal(xor.key, XorConfig.Instance!.key);
    }

    [Theory]
    [InlineData("AesConfig")]
    [InlineData("ChaCha20Config")]
    [InlineData("XorConfig")]
    public void MissingAssetLogsTheExactErrorOnEveryAccessAndReturnsNull(string className)
    {
        // With no assets passed, the EncryptConfigs folder exists but is empty, so the lookup
        // misses on the asset and not on the folder.
        string root = KeyAssetState.UseResources();
        // Wrapping the getter in a delegate makes each call read the property again, before and
        // after the files are written.
        Func<object?> instance = className switch
        {
            "AesConfig" => () => AesConfig.Instance,
            "ChaCha20Config" => () => ChaCha20Config.Instance,
            _ => () => XorConfig.Instance,
        };
        string expected = "[Orvel] EncryptConfig<" + className + "> not found in Resources/EncryptConfigs/. Please create it in the Editor first.";
        using var log = EngineLog.Capture();

        Assert.Null(instance());
        Assert.Null(instance());
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == expected));

        // Adding the asset later is picked up by the next access: a miss is not cached.
        var xor = new XorConfig();
        xor.RegenerateKey();
        var aes = NewAes();
        var chacha = new ChaCha20Config();
        chacha.RegenerateKey();
        // All three files are written whichever class is under test; instance() reads just the one
        // it names.
        KeyAssetState.Write(root, "AesConfig", $"\"key\": \"{Convert.ToBase64String(aes.key)}\", \"iv\": \"{Convert.ToBase64String(aes.iv)}\"");
        KeyAssetState.Write(root, "ChaCha20Config", $"\"key\": \"{Convert.ToBase64String(chacha.key)}\", \"nonce\": \"{Convert.ToBase64String(chacha.nonce)}\"");
        KeyAssetState.Write(root, "XorConfig", $"\"key\": \"{Convert.ToBase64String(xor.key)}\"");
        Assert.NotNull(instance());
        // The count stays at two because the access that succeeds must not log the error again.
        Assert.Equal(2, log.Entries.Count(e => e.Message == expected));
    }

    [Fact]
    public void RegenerateKeyFillsTheFieldSizesWithFreshBytes()
    {
        var aes = NewAes();
        Assert.Equal((32, 16), (aes.key.Length, aes.iv.Length));
        var chacha = new ChaCha20Config();
        chacha.RegenerateKey();
        Assert.Equal((32, 12), (chacha.key.Length, chacha.nonce.Length));

        var lengths = new HashSet<int>();
        var xor = new XorConfig();
        // There are 113 lengths from 16 to 128. An even draw misses a given one in 2000 tries with
        // a chance of about 2 in 100 million, so the checks on both ends do not fail by luck.
        for (int i = 0; i < 2000; i++)
        {
            xor.RegenerateKey();
            Assert.InRange(xor.key.Length, 16, 128);
            lengths.Add(xor.key.Length);
        }
        // Both ends of the range are reachable and the draw is spread over it.
        Assert.Contains(16, lengths);
        Assert.Contains(128, lengths);
        Assert.True(lengths.Count > 100);

        var again = NewAes();
        Assert.NotEqual(aes.key, again.key);
        Assert.NotEqual(aes.iv, again.iv);
    }
}
