using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvel.Assets;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Engine.Bundles;
using Orvel.Tools.Packing;

namespace Orvel.Benchmarks.Packing;

/// <summary>
/// What a content update of the realistic package costs a player that holds the release before it
/// (<see cref="UpdateScenario"/>): the packer's patch between the bundle's plain forms, which is what travels,
/// measured against the full download of the changed bundle, beside a patch between the two stored (compressed)
/// containers and beside the <c>zstd</c> command line's <c>--patch-from</c> on the same two pairs of files at the same
/// level. Setup prints the sizes; the benchmarks time making the patch (packer) and rebuilding the stored bundle from
/// the cached one and the patch (player: decrypt, decode, patch, encode, encrypt, verify).
/// </summary>
[MemoryDiagnoser]
public class UpdateSizeBenchmarks
{
    private UpdateScenario _scenario = null!;
    private byte[] _oldStored = [];
    private byte[] _oldPlain = [];
    private byte[] _newPlain = [];
    private byte[] _patch = [];
    private PatchedBundle _record = null!;
    private ManifestBundle _target = null!;
    private BundleRecodeService _cipher = null!;

    [ParamsSource(nameof(Changes))]
    public string Change { get; set; } = string.Empty;

    public static IEnumerable<string> Changes => UpdateScenario.Changes;

    [GlobalSetup]
    public void Setup()
    {
        _scenario = UpdateScenario.Create(Change);
        string cdn = Path.Combine(_scenario.Root, "cdn");
        var first = PackageBuilder.Build(_scenario.Options(cdn, second: false, deltas: 1));
        var second = PackageBuilder.Build(_scenario.Options(cdn, second: true, deltas: 1));
        var oldBundle = first.Manifest.Bundles.Single();
        _target = second.Manifest.Bundles.Single();
        _record = ManifestPatches.Of(second.Manifest)[_target.FileName];
        var patch = _record.Patches.Single();
        _patch = File.ReadAllBytes(Path.Combine(second.PackageFolder, patch.FileName));
        _oldStored = File.ReadAllBytes(Path.Combine(first.PackageFolder, oldBundle.FileName));
        byte[] newStored = File.ReadAllBytes(Path.Combine(second.PackageFolder, _target.FileName));
        _cipher = new XorDecryptionServices(KeyAssetFile.ReadXor(_scenario.Keys.ResourcesFolder));
        byte[] oldContainer = _cipher.DecryptBundle((byte[])_oldStored.Clone());
        byte[] newContainer = _cipher.DecryptBundle((byte[])newStored.Clone());
        _oldPlain = BundlePlainForm.Decode(oldContainer);
        _newPlain = BundlePlainForm.Decode(newContainer);
        byte[] compressedPatch = BundleDelta.Create(oldContainer, newContainer, PatchBuilder.PatchLevel);

        long full = _target.FileSize;
        long cliPlain = CliPatch(_oldPlain, _newPlain), cliCompressed = CliPatch(oldContainer, newContainer);
        Console.WriteLine($"// {Change}: full download {full} bytes ({_newPlain.Length} plain); "
            + $"plain-form patch {patch.FileSize} bytes = {100.0 * patch.FileSize / full:F3}% of the full download (zstd --patch-from {cliPlain}, ours / cli {(double)patch.FileSize / cliPlain:F3}); "
            + $"compressed-form patch {compressedPatch.Length} bytes = {100.0 * compressedPatch.Length / full:F3}% (zstd --patch-from {cliCompressed}, ours / cli {(double)compressedPatch.Length / cliCompressed:F3})");
    }

    [GlobalCleanup]
    public void Cleanup() => _scenario.Dispose();

    /// <summary>The packer's work for one base: the patch between the plain forms.</summary>
    [Benchmark]
    public int MakePatch() => BundleDelta.Create(_oldPlain, _newPlain, PatchBuilder.PatchLevel).Length;

    /// <summary>The player's work after the patch arrived: the stored bundle rebuilt from the cached one and verified.</summary>
    [Benchmark]
    public int RebuildBundle() =>
        BundlePatcher.Rebuild((byte[])_oldStored.Clone(), (byte[])_patch.Clone(), _record, _record.Patches[0], _target, _cipher, _cipher).Length;

    /// <summary>The size of <c>zstd -9 --patch-from=old new</c> on one core, the command line's own patch mode.</summary>
    private long CliPatch(byte[] basis, byte[] target)
    {
        string oldPath = Path.Combine(_scenario.Root, "old.bin"), newPath = Path.Combine(_scenario.Root, "new.bin"), patchPath = Path.Combine(_scenario.Root, "patch.zst");
        File.WriteAllBytes(oldPath, basis);
        File.WriteAllBytes(newPath, target);
        using (var run = Process.Start(new ProcessStartInfo("zstd", ["-q", "-f", $"-{PatchBuilder.PatchLevel}", "--single-thread", $"--patch-from={oldPath}", newPath, "-o", patchPath]) { RedirectStandardError = true })
            ?? throw new InvalidOperationException("zstd did not start; install Debian's zstd package"))
        {
            run.StandardError.ReadToEnd();
            run.WaitForExit();
        }
        return new FileInfo(patchPath).Length;
    }
}
