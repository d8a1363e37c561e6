using System.Security.Cryptography;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Tools.Packing;

namespace Orvel.Tools.Tests;

[Collection(PackCollection.Name)]
public sealed class RolloutPackTests(PackWorkspace workspace)
{
    private static string VersionFile(PackResult packed) => File.ReadAllText(Path.Combine(packed.PackageFolder, "main.version"));

    /// <summary>The share signed into the stored manifest, read back as a player reads it.</summary>
    private int? SignedShare(PackResult packed)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(workspace.PublicKey);
        var manifest = ManifestKeys.Load(workspace.Resources, key).TryOpen(File.ReadAllBytes(packed.ManifestPath))!;
        Assert.Equal(packed.Manifest.Release, manifest.Release);
        return RolloutShare.Of(manifest);
    }

    private static Dictionary<string, DateTime> Files(string folder) =>
        Directory.EnumerateFiles(folder).ToDictionary(f => Path.GetFileName(f), File.GetLastWriteTimeUtc);

    [Fact]
    public void ARollOutGoesBesideTheCurrentReleaseAndItsShareRisesWithoutNewBundles()
    {
        string cdn = workspace.NewFolder("rollout");
        var options = workspace.Options(EncryptionOption.Xor, cdn);
        var current = PackageBuilder.Build(options);
        Assert.Equal(current.PackageVersion, VersionFile(current));

        var changed = options with { AssetsFolder = workspace.AssetsWithImage([4, 5, 6]) };
        var staged = PackageBuilder.Build(changed with { Rollout = 20 });
        Assert.Equal($"current {current.PackageVersion}\ncandidate {staged.PackageVersion}\n", VersionFile(staged));
        Assert.Equal((2L, 20), (staged.Manifest.Release, SignedShare(staged)));
        var before = Files(staged.PackageFolder);

        var raised = PackageBuilder.Build(changed with { Rollout = 50 });
        Assert.Equal(staged.PackageVersion, raised.PackageVersion);
        Assert.Equal((3L, 50), (raised.Manifest.Release, SignedShare(raised)));
        Assert.Equal(VersionFile(staged), VersionFile(raised));
        var after = Files(raised.PackageFolder);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(raised.Manifest.Bundles, b => Assert.Equal(before[b.FileName], after[b.FileName]));

        var full = PackageBuilder.Build(changed);
        Assert.Equal(staged.PackageVersion, VersionFile(full));
        Assert.Equal((4L, 100), (full.Manifest.Release, SignedShare(full)));
        Assert.DoesNotContain(RolloutShare.SectionName, full.Manifest.Sections.Keys);
    }

    [Fact]
    public void ARollOutThatCannotWorkIsRefusedAndLeavesTheFolderAsItWas()
    {
        var options = workspace.Options(EncryptionOption.Xor, workspace.NewFolder("refused"));
        string folder = Path.Combine(options.OutputFolder, PackWorkspace.Platform, "main");
        var changed = options with { AssetsFolder = workspace.AssetsWithImage([7, 8, 9]) };
        var other = options with { AssetsFolder = workspace.AssetsWithImage([1, 1, 1]) };

        var cases = new (Action Before, PackOptions Pack, string Message)[]
        {
            (() => { }, changed with { Rollout = 0 }, "The roll-out share must be a percentage from 1 to 100, not 0."),
            (() => { }, changed with { Rollout = 101 }, "The roll-out share must be a percentage from 1 to 100, not 101."),
            (() => { }, changed with { Rollout = 20 }, "A roll-out goes beside a current release, and " + folder + " holds none made with these keys; pack with --rollout 100 first."),
            (() => PackageBuilder.Build(options), options with { Rollout = 20 }, "is the current release already; a roll-out needs changed content"),
            (() => PackageBuilder.Build(changed with { Rollout = 50 }), changed with { Rollout = 20 }, "is rolled out to 50% already, and a smaller share would take it from installs that have it"),
            (() => { }, other with { Rollout = 30 }, "is rolled out to 50% already"),
        };
        foreach (var (before, pack, message) in cases)
        {
            before();
            var files = Directory.Exists(folder) ? Files(folder) : [];
            var e = Assert.Throws<PackingException>(() => PackageBuilder.Build(pack));
            Assert.Contains(message, e.Message);
            Assert.Equal(files, Directory.Exists(folder) ? Files(folder) : []);
        }
    }
}
