/*
 * Runs whole update cycles: pack a release into a CDN folder, update a player from it, pack an
 * edited release into the same folder, then update again. The packer derives patches from the
 * releases it finds in that folder, so the order of builds matters, and a fault has to be planted
 * between the steps it should affect. Results are read from three places: the packed manifest, the
 * server's log reduced to bytes per file, and the files left in the player's cache.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Engine.Bundles;
using Orvel.Engine.Diagnostics;
using Orvel.Tools.Packing;
using Orvel.Tools.Serve;

namespace Orvel.Tools.Tests;

/// <summary>
/// Updates that travel as patches, packed by the real packer and fetched by a player from the real server, which
/// counts what it sends: the patch instead of the changed bundle, the whole bundle whenever the patch route fails, and
/// a cache that keeps the active release and the one before it.
/// </summary>
[Collection(PackCollection.Name)]
public sealed class DeltaUpdateTests(PackWorkspace workspace)
{
    /// <summary>An image that compresses (its own bundle of about 110 KiB stored), with a 16-byte edit numbered <paramref name="edit"/>.</summary>
    private static byte[] Image(int edit)
    {
        // The fixed seed gives the same base image on each call, so two releases differ only in
        // their edits.
        var rng = new Random(5);
        byte[] image = new byte[300_000];
        for (int i = 0; i < image.Length; i++)
        {
            // Eight equally likely letters carry 3 bits per byte, so 300,000 bytes cannot shrink
            // much below 112,500, about 110 KiB. That keeps the bundle large enough for a patch to
            // be clearly smaller.
            image[i] = (byte)"abcdefgh"[rng.Next(8)];
        }
        // Each edit has its own place: edit 0 fills 150,000 to 150,015 with "0", edit 1 fills
        // 151,000 to 151,015 with "1". Going from 0 to 1 therefore changes 32 bytes, because the
        // first spot returns to letters. The digits are not in the alphabet above, so an edit
        // can't match the bytes it covers.
        image.AsSpan(150_000 + (edit * 1000), 16).Fill((byte)('0' + edit));
        return image;
    }

    /// <summary>
    /// Releases packed with the same cdn folder and rising edit numbers form a version history; a
    /// null compression means Zstd.
    /// </summary>
    private PackOptions Release(EncryptionOption option, string cdn, int edit, BundleCompression? compression = null) =>
        workspace.Options(option, cdn) with { MetadataImages = [], AssetsFolder = workspace.AssetsWithImage(Image(edit)), Compression = compression ?? BundleCompression.Zstd() };

    /// <summary>What the server sent since the log was cleared: bytes per requested file name.</summary>
    private static Dictionary<string, List<long>> Served(ConcurrentQueue<string> log)
    {
        // Sizes are kept as a list per name, so a file requested twice shows up as two entries and
        // not as one larger sum.
        var sent = new Dictionary<string, List<long>>(StringComparer.Ordinal);
        foreach (string line in log)
        {
            // Relies on the server's space-separated log line: the third field is the requested
            // URL and the fifth the byte count with a trailing "B". The query string is cut off so
            // that the name matches the one in the manifest.
            string[] parts = line.Split(' ');
            string name = Path.GetFileName(parts[2].Split('?')[0]);
            (sent.TryGetValue(name, out var list) ? list : sent[name] = []).Add(long.Parse(parts[4].TrimEnd('B'), CultureInfo.InvariantCulture));
        }
        return sent;
    }

    /// <summary>Read off the test thread: it is the engine's main thread once a host runs, where an await resumes only on a frame.</summary>
    private static CachedReleases Kept(string cache) => Task.Run(() => CachedReleases.ReadAsync(cache, "main")).GetAwaiter().GetResult();

    /// <summary>
    /// Holds only for a release whose image bundle has exactly one earlier version to patch from;
    /// with more or none, Assert.Single fails.
    /// </summary>
    private static BundlePatch OnlyPatch(PackResult packed, out ManifestBundle art)
    {
        art = packed.Manifest.FindBundle(PackWorkspace.ImageLocation)!;
        return Assert.Single(ManifestPatches.Of(packed.Manifest)[art.FileName].Patches);
    }

    [Theory]
    [InlineData(EncryptionOption.Xor, "zstd")]
    [InlineData(EncryptionOption.Aes, "zstd")]
    [InlineData(EncryptionOption.ChaCha20, "zstd")]
    [InlineData(EncryptionOption.Aes, "a plain container before")]
    public async Task AChangedBundleTravelsAsItsPatchAndIsRebuiltExactly(EncryptionOption option, string before)
    {
        string cdn = workspace.NewFolder("cdn");
        // In the last case the first release is packed uncompressed and the second with Zstd, so
        // the patch has to bridge two container formats.
        var first = PackageBuilder.Build(Release(option, cdn, 0, before == "zstd" ? null : BundleCompression.None));
        var log = new ConcurrentQueue<string>();
        // Port 0 lets the system choose a free port, which BaseUrl then carries. The server reads
        // the cdn folder, so a release packed later is served without a restart.
        await using var server = await CdnServer.StartAsync(new CdnServerOptions { Root = cdn, Port = 0, Log = log.Enqueue });
        using var host = workspace.StartHost();
        string cache = workspace.NewFolder("cache");
        var player = new TestPlayer(workspace, host, server.BaseUrl + PackWorkspace.Platform + "/main/", cache, option);
        // The first update fills the cache with the bundles that serve as patch bases below.
        Assert.Null(player.Update().Error);

        var second = PackageBuilder.Build(Release(option, cdn, 1));
        var patch = OnlyPatch(second, out var art);
        Assert.Equal(first.Manifest.FindBundle(PackWorkspace.ImageLocation)!.FileName, patch.BaseFileName);
        // The patch must stay under a twentieth of the bundle: for one of about 110 KiB, less than
        // about 5.5 KiB.
        Assert.True(patch.FileSize * 20 < art.FileSize, $"patch {patch.FileSize} bytes for a {art.FileSize}-byte bundle");
        // From plain containers every bundle changed (its container did): each travels as its one patch.
        var changed = second.Manifest.Bundles.Where(b => first.Manifest.Bundles.All(f => f.FileName != b.FileName)).ToList();
        // Between two Zstd releases only the image bundle differs; after a plain first release,
        // the new container renames them all.
        Assert.Equal(before == "zstd" ? 1 : second.Manifest.Bundles.Count, changed.Count);
        var patches = changed.Select(b => Assert.Single(ManifestPatches.Of(second.Manifest)[b.FileName].Patches)).ToList();

        // Drops the requests of the first install, so the log covers the second update alone.
        log.Clear();
        var seen = player.Update();
        Assert.Null(seen.Error);
        Assert.Equal(Image(1), seen.Image);
        // The size shown to the player before the download is the sum of the patches, not of the
        // bundles they rebuild.
        Assert.Equal((patches.Sum(p => p.FileSize), changed.Count), (seen.PromptedBytes, seen.PatchedFiles));
        var served = Served(log);
        // Each patch was sent exactly once and at full length.
        Assert.All(patches, p => Assert.Equal([p.FileSize], served[p.FileName]));
        Assert.DoesNotContain(served.Keys, name => name.EndsWith(".bundle", StringComparison.Ordinal));
        // The rebuilt file must equal the packed one byte for byte, not merely decode to the same
        // image.
        Assert.All(changed, b => Assert.Equal(File.ReadAllBytes(Path.Combine(second.PackageFolder, b.FileName)), File.ReadAllBytes(Path.Combine(cache, "main", "bundles", b.FileName))));
    }

    [Fact]
    public void EachBundleGetsPatchesFromItsLastKVersionsNewestFirstAndNoneWithZero()
    {
        string cdn = workspace.NewFolder("cdn");
        // ToList packs the four releases here, in order and once each; a lazy query would pack
        // again on each enumeration.
        var releases = Enumerable.Range(0, 4).Select(edit => PackageBuilder.Build(Release(EncryptionOption.Xor, cdn, edit))).ToList();
        string Art(PackResult r) => r.Manifest.FindBundle(PackWorkspace.ImageLocation)!.FileName;
        var patches = ManifestPatches.Of(releases[3].Manifest)[Art(releases[3])].Patches;
        // Release 3 has three earlier versions but gets patches from releases 2 and 1 only, so the
        // default depth seen here is two.
        Assert.Equal([Art(releases[2]), Art(releases[1])], patches.Select(p => p.BaseFileName));
        // The bundle that did not change keeps its file, and has no earlier version to patch from.
        Assert.Equal([Art(releases[3])], ManifestPatches.Of(releases[3].Manifest).Keys);

        string[] deltas = Directory.GetFiles(releases[3].PackageFolder, "*.delta");
        var none = PackageBuilder.Build(Release(EncryptionOption.Xor, cdn, 4) with { Deltas = 0 });
        Assert.DoesNotContain(ManifestPatches.SectionName, none.Manifest.Sections.Keys);
        // Packing with zero deltas neither adds patch files nor removes those of earlier releases.
        Assert.Equal(deltas, Directory.GetFiles(releases[3].PackageFolder, "*.delta"));
    }

    [Theory]
    [InlineData("changed in the output folder")]
    [InlineData("gone from the output folder")]
    [InlineData("packed with other keys")]
    public void ABaseThePackerCannotRebuildFromGetsNoPatch(string fault)
    {
        string cdn = workspace.NewFolder("cdn");
        var first = PackageBuilder.Build(Release(EncryptionOption.Xor, cdn, 0));
        string basePath = Path.Combine(first.PackageFolder, first.Manifest.FindBundle(PackWorkspace.ImageLocation)!.FileName);
        var options = Release(EncryptionOption.Xor, cdn, 1);
        switch (fault)
        {
            case "changed in the output folder":
                byte[] stored = File.ReadAllBytes(basePath);
                // Flips one bit in the middle, so the length still matches and only a check of the
                // content can notice.
                stored[stored.Length / 2] ^= 1;
                File.WriteAllBytes(basePath, stored);
                break;
            case "gone from the output folder":
                File.Delete(basePath);
                break;
            default:
                // The earlier manifest does not verify with these keys: no base comes from it.
                string keys = workspace.NewFolder("other-keys"), privateKey = Path.Combine(workspace.NewFolder("other-private"), "k.pem");
                KeyTool.Generate(new KeyOptions { ResourcesFolder = Path.Combine(keys, "res"), SettingsFile = Path.Combine(keys, "s.json"), AssetsFolder = Path.Combine(keys, "a"), PrivateKeyPath = privateKey });
                options = options with { ResourcesFolder = Path.Combine(keys, "res"), PrivateKeyPath = privateKey };
                break;
        }
        using var progress = new StringWriter();
        var second = PackageBuilder.Build(options with { Progress = progress });
        // The pack itself still succeeds; it just carries no patch section.
        Assert.DoesNotContain(ManifestPatches.SectionName, second.Manifest.Sections.Keys);
        // With other keys the earlier manifest is rejected as a whole, so the packer has no base
        // file to name in a message.
        if (fault != "packed with other keys")
        {
            Assert.Contains("no patch from " + Path.GetFileName(basePath), progress.ToString(), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("corrupt patch on the host")]
    [InlineData("patch missing on the host")]
    [InlineData("base missing from the cache")]
    [InlineData("base damaged in the cache")]
    public async Task AnyFailureOnThePatchRouteFetchesTheWholeBundle(string fault)
    {
        string cdn = workspace.NewFolder("cdn");
        var first = PackageBuilder.Build(Release(EncryptionOption.Xor, cdn, 0));
        var log = new ConcurrentQueue<string>();
        await using var server = await CdnServer.StartAsync(new CdnServerOptions { Root = cdn, Port = 0, Log = log.Enqueue });
        using var host = workspace.StartHost();
        string cache = workspace.NewFolder("cache");
        var player = new TestPlayer(workspace, host, server.BaseUrl + PackWorkspace.Platform + "/main/", cache);
        Assert.Null(player.Update().Error);
        // The second release is packed before the fault is planted, so its patch is valid and the
        // fault lies in the host or the cache alone.
        var second = PackageBuilder.Build(Release(EncryptionOption.Xor, cdn, 1));
        var patch = OnlyPatch(second, out var art);

        string hosted = Path.Combine(second.PackageFolder, patch.FileName);
        string cachedBase = Path.Combine(cache, "main", "bundles", patch.BaseFileName);
        switch (fault)
        {
            case "corrupt patch on the host":
                byte[] bytes = File.ReadAllBytes(hosted);
                // One flipped bit keeps the patch at its announced size, so the damage shows in
                // the content and not in the length.
                bytes[bytes.Length / 2] ^= 0x20;
                File.WriteAllBytes(hosted, bytes);
                break;
            case "patch missing on the host":
                File.Delete(hosted);
                break;
            case "base missing from the cache":
                File.Delete(cachedBase);
                break;
            // The damaged base keeps its name and length, so it still looks like a usable base
            // until its bytes are checked.
            default:
                byte[] stored = File.ReadAllBytes(cachedBase);
                stored[100] ^= 1;
                File.WriteAllBytes(cachedBase, stored);
                break;
        }

        log.Clear();
        using var capture = EngineLog.Capture();
        var seen = player.Update();
        Assert.Null(seen.Error);
        Assert.Equal(Image(1), seen.Image);
        var served = Served(log);
        // The whole bundle was sent once and in full, in place of the patch.
        Assert.Equal([art.FileSize], served[art.FileName]);
        // A host that lacks the patch or sends a wrong one is asked once, not once per retry.
        int patchRequests = fault.EndsWith("on the host", StringComparison.Ordinal) ? 1 : 0;
        // With a missing or damaged base the patch is not requested at all, so its name is absent
        // from the log and counts as zero.
        Assert.Equal(patchRequests, served.GetValueOrDefault(patch.FileName)?.Count ?? 0);
        // A missing base is known when the download is sized, so the prompt shows the whole
        // bundle. The other three faults come to light later, after the patch size has been
        // prompted.
        Assert.Equal(fault == "base missing from the cache" ? art.FileSize : patch.FileSize, seen.PromptedBytes);
        // With no base in the cache the patch is ruled out from the start, so no failed patch is
        // expected in the log.
        if (fault != "base missing from the cache")
        {
            Assert.Contains(capture.Entries, e => e.Message.Contains($"Patch {patch.FileName} for {art.FileName} could not be used", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task TheCacheKeepsTheActiveReleaseAndTheOneBeforeItAndNothingElse()
    {
        string cdn = workspace.NewFolder("cdn");
        var log = new ConcurrentQueue<string>();
        await using var server = await CdnServer.StartAsync(new CdnServerOptions { Root = cdn, Port = 0, Log = log.Enqueue });
        using var host = workspace.StartHost();
        string cache = workspace.NewFolder("cache");
        var player = new TestPlayer(workspace, host, server.BaseUrl + PackWorkspace.Platform + "/main/", cache);
        var releases = new List<PackResult>();
        // Each release is installed before the next is packed, so the cache passes through all
        // three: edit 2 ends as active, edit 1 as previous, and the files of edit 0 alone have to
        // go.
        for (int edit = 0; edit < 3; edit++)
        {
            releases.Add(PackageBuilder.Build(Release(EncryptionOption.Xor, cdn, edit)));
            Assert.Null(player.Update().Error);
        }
        // Left by an interrupted download of a release that is gone now.
        string bundles = Path.Combine(cache, "main", "bundles");
        File.WriteAllBytes(Path.Combine(bundles, "main_art_0123456789abcdef.bundle.part"), new byte[10]);

        log.Clear();
        using var capture = EngineLog.Capture();
        // Nothing new has been published, so this update shows that the cleanup also runs when
        // there is nothing to download.
        var again = player.Update();
        Assert.Null(again.Error);
        Assert.Equal(Image(2), again.Image);
        Assert.DoesNotContain(Served(log).Keys, n => n.EndsWith(".bundle", StringComparison.Ordinal) || n.EndsWith(".delta", StringComparison.Ordinal));

        var (active, previous) = (releases[2].Manifest, releases[1].Manifest);
        // A bundle unchanged between the two releases has one file name and is counted once. Both
        // sides are sorted because directory enumeration promises no order. An exact match also
        // proves the partial download is gone.
        Assert.Equal(
            active.Bundles.Concat(previous.Bundles).Select(b => b.FileName).Distinct().Order(),
            Directory.EnumerateFiles(bundles).Select(Path.GetFileName).Order());
        Assert.Equal(
            new[] { releases[2].ManifestPath, releases[1].ManifestPath }.Select(Path.GetFileName).Order(),
            Directory.EnumerateFiles(Path.Combine(cache, "main", "manifests")).Select(Path.GetFileName).Order());
        // The cache's own record must agree with the files on disk: the previous release is listed
        // and its manifest is still there.
        var kept = Kept(cache);
        Assert.Equal(new InstalledRelease(active.PackageVersion, active.Release), kept.Active);
        Assert.Equal(new InstalledRelease(previous.PackageVersion, previous.Release), kept.Previous);
        Assert.True(File.Exists(CachedReleases.ManifestPath(cache, "main", kept.Previous!)));
        // Bundles and manifests both count towards the logged size.
        long held = Directory.EnumerateFiles(bundles).Concat(Directory.EnumerateFiles(Path.Combine(cache, "main", "manifests"))).Sum(f => new FileInfo(f).Length);
        // The expected file count is the distinct bundles of both releases plus their two
        // manifests, and the size is in MiB with two decimals: 262,144 bytes would read 0.25.
        Assert.Contains(capture.Entries, e => e.Message.StartsWith(
            string.Format(CultureInfo.InvariantCulture, "[Assets] Cache of package 'main': {0} files, {1:F2} MiB, for release {2}", active.Bundles.Concat(previous.Bundles).Select(b => b.FileName).Distinct().Count() + 2, held / 1048576.0, active.Release),
            StringComparison.Ordinal));
    }
}
