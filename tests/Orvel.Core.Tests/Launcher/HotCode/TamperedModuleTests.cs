/*
 * Proves that a module bundle altered after packing is refused by its manifest hash before its
 * code is loaded. Each case packs a good build, changes its bundle file on disk, opens the package
 * and asks the launcher for the module. The load must fail with the hash error, and neither module
 * name may show up in the code loader or the process.
 */
using Orvel.Assets;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Tests.Misc;
using Orvel.Engine.Bundles;
using Orvel.HotCode;
using Orvel.Tools.Packing;

namespace Orvel.Core.Tests.Launcher.HotCode;

/// <summary>A module changed after packing never reaches the code loader.</summary>
[Collection(EngineTestCollection.Name)]
public sealed class TamperedModuleTests : IClassFixture<HotCodeWorkspace>, IDisposable
{
    /// <summary>
    /// Filled in with Replace, because the literal braces of the C# source would upset
    /// string.Format.
    /// </summary>
    private const string Source = """
        namespace HotUpdate.Code
        {
            public static class EntryPoint
            {
                public static string RunGame() => "{0}";
            }
        }
        """;

    private readonly HotCodeWorkspace _workspace;

    public TamperedModuleTests(HotCodeWorkspace workspace) => _workspace = workspace;

    public void Dispose() => AssetPackageManager.Destroy();

    [Theory]
    [InlineData("one byte flipped")]
    [InlineData("bundle of another build swapped in")]
    public void ATamperedModuleBundleNeverLoads(string tampering)
    {
        string name = TestModules.UniqueName("Tampered");
        string evilName = TestModules.UniqueName("Evil");
        // Plain containers: the two builds' bundle files then have the same length, so only the hash can tell them apart.
        var (packed, packaged) = _workspace.Pack(_workspace.WriteModule(name, TestModules.Compile(name, Source.Replace("{0}", "good"))), BundleCompression.None);
        var entry = packed.Manifest.FindBundle(PackOptions.DefaultHotCodeLocation)!;
        // Single makes the test stop if the bundle file is absent or found twice, rather than
        // altering the wrong one.
        string bundleFile = Directory.GetFiles(packaged, entry.FileName, SearchOption.AllDirectories).Single();

        using var env = _workspace.StartHost();
        if (tampering == "one byte flipped")
        {
            byte[] bytes = File.ReadAllBytes(bundleFile);
            // Flips the lowest bit of the middle byte, so the content changes while the length
            // stays the same.
            bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(bundleFile, bytes);
        }
        else
        {
            // A well-formed bundle, encrypted with the game's own key by the real builder: only the signed
            // manifest tells it apart.
            byte[] evilImage = TestModules.Compile(evilName, Source.Replace("{0}", "evil"));
            var (evilPacked, evilPackaged) = _workspace.Pack(_workspace.WriteModule(evilName, evilImage), BundleCompression.None);
            var evilEntry = evilPacked.Manifest.FindBundle(PackOptions.DefaultHotCodeLocation)!;
            string evilFile = Directory.GetFiles(evilPackaged, evilEntry.FileName, SearchOption.AllDirectories).Single();
            // Opens the foreign bundle and compares its module first, so that the later refusal
            // cannot be put down to a broken file or a wrong key.
            var opened = new XorBundle().Decryption.LoadAssetBundleFallback(new BundleFileInfo(evilEntry.BundleName, evilFile, evilEntry.BundleCrc));
            Assert.Equal(evilImage, opened.Result!.LoadAsset(PackOptions.DefaultHotCodeLocation)!.Bytes);
            opened.Result.Unload();
            // Takes over the good build's file name while the manifest beside it stays as packed,
            // so the manifest still lists the good build's hash.
            File.Copy(evilFile, bundleFile, overwrite: true);
        }

        // Open checks that each of its steps succeeds, so the change goes unnoticed until the
        // module itself is loaded.
        var package = _workspace.Open(env, packaged);
        var launcher = HotCodeWorkspace.Launcher();
        var load = launcher.LoadHotCodeModuleAsync(package).AsTask();
        HotCodeWorkspace.Finish(env, load);

        var error = Assert.IsType<AssetPackageException>(load.Exception?.GetBaseException());
        Assert.Contains("does not match its manifest hash", error.Message);
        Assert.False(CodeLoader.Shared.TryGetLoaded(name, out _));
        Assert.False(CodeLoader.Shared.TryGetLoaded(evilName, out _));
        // Looks through the whole process as well, since an assembly loaded without the loader's
        // record would escape the two checks above.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name is { } n && (n == name || n == evilName));
    }
}
