/*
 * Tests what a package keeps in release.json from one start to the next: starts counted per
 * release, the last good release, the active and previous release, and the highest release number.
 * A test publishes signed releases into a served folder and runs Update to install them in the
 * cache. It then changes the record, a manifest or a bundle on disk and starts the engine again,
 * so that the package has to work from what it finds there. The cache folder is the state shared
 * between those starts; tasks are awaited through Wait and operations through the kit's Run.
 */
using System.Text.Json.Nodes;
using Orvel.Engine.Async;

namespace Orvel.Assets.Tests;

/// <summary>The start record beside the cache: counting starts, the last known good release, and starting that release again.</summary>
[Collection(AssetsCollection.Name)]
public sealed class StartRecordTests : IDisposable
{
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private string Record => Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "release.json");

    /// <summary>
    /// Gives the same bytes that RandomBundle packs for this seed, because both fill an array from
    /// new Random(seed). The length must stay equal to the 3000 in Publish, or the loaded asset no
    /// longer compares equal.
    /// </summary>
    private static byte[] Content(int seed)
    {
        byte[] data = new byte[3000];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>Publishes a release whose one asset is <see cref="Content"/> of the seed.</summary>
    private PackageManifest Publish(string version, long release, int seed) =>
        new TestPackageBuilder(AssetTestKit.Package, version).Release(release)
            .RandomBundle("a_" + version, "Assets/A.bytes", 3000, seed)
            .Build(_kit.PackageFolder, _kit.Key);

    /// <summary>A start up to a complete download (housekeeping included), as the launcher runs it.</summary>
    private AssetPackage Update(string baseUrl)
    {
        // Makes a repeated Update a further start over the same cache, not a second package within
        // one run.
        _kit.StartEngine();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(baseUrl));
        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        return package;
    }

    /// <summary>
    /// The caller has already begun the task on this thread, so just the waiting goes through the
    /// pool. GetResult rethrows the task's own exception, not an AggregateException.
    /// </summary>
    private static T Wait<T>(Task<T> task) => Task.Run(() => task).GetAwaiter().GetResult();

    private static void Wait(Task task) => Task.Run(() => task).GetAwaiter().GetResult();

    /// <summary>Whether the task ends in that time while this thread does nothing else (a hang guard, not a speed check).</summary>
    private static bool EndsWithin(Task task, int seconds) => task.Wait(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// The first value labels the case and also picks the encoding in the test. The oversized text
    /// is valid JSON, so its length is its one fault.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords => new()
    {
        { "not JSON", "{ \"starting\": { \"version\": \"b\", " },
        { "a repeated field name", "{ \"format\": 1, \"lastGood\": { \"version\": \"a\", \"release\": 1, \"release\": 2 } }" },
        { "not an object", "[1, 2, 3]" },
        { "larger than a record can be", "{ \"pad\": \"" + new string('x', 70_000) + "\" }" },
        { "not UTF-8", "{ \"x\": \"\xFF\xFE\" }" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void ADamagedRecordCountsAsNoneAndTheNextCountRewritesItWhole(string damage, string text)
    {
        var server = _kit.Serve();
        Publish("a", 1, 1);
        Update(server.BaseUrl);
        // Latin-1 writes each character as one byte, so the last case really stores FF FE, which
        // UTF-8 cannot contain. Encoded as UTF-8 those characters would become valid two-byte
        // sequences and the case would test nothing.
        File.WriteAllBytes(Record, (damage == "not UTF-8" ? System.Text.Encoding.Latin1 : System.Text.Encoding.UTF8).GetBytes(text));

        _kit.StartEngine();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));

        Assert.Equal(ReleaseStarts.None, package.Starts);
        var counted = Wait(package.CountStartAsync(package.ActiveRelease!));
        // Some damaged texts name a release b being started or a last good a. Neither may leak
        // through: the last good release is null and the count begins at 1.
        Assert.Equal(new ReleaseStarts(null, new InstalledRelease("a", 1), 1, false), counted);
        var written = JsonNode.Parse(File.ReadAllText(Record))!;
        Assert.Equal(1, (int)written["starting"]!["starts"]!);
        // A .tmp file here would be a partial or abandoned copy of the record.
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(Record)!, "*.tmp"));
    }

    [Fact]
    public void MalformedPartsOfTheRecordCountAsMissing()
    {
        var server = _kit.Serve();
        Publish("a", 1, 1);
        var package = Update(server.BaseUrl);
        // The first five cases hold one bad value each: a version with a path in it, a negative
        // release, zero starts, a count given as text, and a count beyond the int range. The last
        // shows that parts are judged separately: fallBackShown is a number and reads as false,
        // while a as last good and b with 2 starts are kept.
        var cases = new (string Fields, ReleaseStarts Expected)[]
        {
            ("\"lastGood\": { \"version\": \"../a\", \"release\": 1 }", ReleaseStarts.None),
            ("\"lastGood\": { \"version\": \"a\", \"release\": -1 }", ReleaseStarts.None),
            ("\"starting\": { \"version\": \"a\", \"release\": 1, \"starts\": 0 }", ReleaseStarts.None),
            ("\"starting\": { \"version\": \"a\", \"release\": 1, \"starts\": \"2\" }", ReleaseStarts.None),
            ("\"starting\": { \"version\": \"a\", \"release\": 1, \"starts\": 99999999999 }", ReleaseStarts.None),
            ("\"lastGood\": { \"version\": \"a\", \"release\": 1 }, \"starting\": { \"version\": \"b\", \"release\": 2, \"starts\": 2, \"fallBackShown\": 1 }",
                new ReleaseStarts(new InstalledRelease("a", 1), new InstalledRelease("b", 2), 2, false)),
        };
        foreach (var (fields, expected) in cases)
        {
            File.WriteAllText(Record, "{ \"format\": 1, " + fields + " }");
            // A new start is needed for each case, so that Starts comes from the text just
            // written.
            _kit.StartEngine();
            package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
            Assert.True(expected == package.Starts, fields);
        }
    }

    [Fact]
    public void StartsAreCountedPerReleaseAndAGoodStartEndsTheTry()
    {
        var server = _kit.Serve();
        Publish("a", 1, 1);
        var package = Update(server.BaseUrl);
        var a = package.ActiveRelease!;
        Assert.Equal(1, Wait(package.CountStartAsync(a)).Starts);
        Assert.Equal(2, Wait(package.CountStartAsync(a)).Starts);
        // The flag belongs to the release being tried and must outlive the next count, which is
        // the third for a.
        Wait(package.RecordFallBackShownAsync(a));
        Assert.True(Wait(package.CountStartAsync(a)).FallBackShown);

        // Another release begins its own count.
        var b = new InstalledRelease("b", 2);
        // b was never published here; counting takes the release it is given. The count drops from
        // 3 to 1 and the flag from true to false.
        Assert.Equal(new ReleaseStarts(null, b, 1, false), Wait(package.CountStartAsync(b)));
        Wait(package.RecordStartedAsync(b));

        _kit.StartEngine();
        package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        // Recording b as started moved it to last good and cleared the try, hence no starting
        // release and 0 starts.
        Assert.Equal(new ReleaseStarts(b, null, 0, false), package.Starts);
        // The rest of the record is kept.
        Assert.Contains("\"highestRelease\": 1", File.ReadAllText(Record));
        Assert.Contains("\"active\"", File.ReadAllText(Record));
    }

    [Fact]
    public void WithoutALastGoodReleaseThereIsNothingToFallBackTo()
    {
        var uninitialised = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        // Use before initialising throws from the call itself, whereas a missing last good
        // release, below, ends the operation as Failed.
        Assert.Equal("The package is not initialised.", Assert.Throws<InvalidOperationException>(() => uninitialised.UseLastGoodAsync()).Message);

        var server = _kit.Serve();
        Publish("a", 1, 1);
        var package = Update(server.BaseUrl);
        // The release was installed but RecordStartedAsync was not called, so being active does
        // not make it last good.
        var use = _kit.Run(package.UseLastGoodAsync());
        Assert.Equal(OperationStatus.Failed, use.Status);
        Assert.Equal("Package 'main' has no last known good release.", use.Error);
        Assert.Equal(new InstalledRelease("a", 1), package.ActiveRelease);
    }

    [Fact]
    public void TheRecordNamesTheActiveReleaseAndTheOneBeforeItWhileThatOnesManifestIsKept()
    {
        // ReadAsync is begun on a pool thread, so none of its continuations need this thread,
        // which Wait blocks.
        CachedReleases Kept() => Wait(Task.Run(() => CachedReleases.ReadAsync(_kit.CacheRoot, AssetTestKit.Package)));
        var server = _kit.Serve();
        // Release 0 is what a manifest from before release numbers carries.
        Publish("a", 0, 1);
        Update(server.BaseUrl);
        Assert.Equal(new CachedReleases(new InstalledRelease("a", 0), null), Kept());
        Assert.Equal(1, (int)JsonNode.Parse(File.ReadAllText(Record))!["format"]!);

        Publish("b", 1, 2);
        Update(server.BaseUrl);
        Assert.Equal(new CachedReleases(new InstalledRelease("b", 1), new InstalledRelease("a", 0)), Kept());

        // The previous release's manifest is lost: the next housekeeping no longer names it.
        File.Delete(Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "manifests", PackageLayout.ManifestFileName(AssetTestKit.Package, "a")));
        Update(server.BaseUrl);
        Assert.Equal(new CachedReleases(new InstalledRelease("b", 1), null), Kept());

        // Read on the main thread during a frame, the record needs no later frame to finish: a caller may wait for it there.
        var frameContext = SynchronizationContext.Current;
        // With this context current, a continuation posted to the main thread could not run while
        // EndsWithin blocks it, and the wait would time out. ReadAsync is therefore called
        // directly, without Task.Run.
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        try
        {
            var read = CachedReleases.ReadAsync(_kit.CacheRoot, AssetTestKit.Package);
            Assert.True(EndsWithin(read, seconds: 10), "reading the record waits for the main thread");
        }
        finally
        {
            // Restored even when the assertion fails, so later code on this thread does not post
            // to the wrong context.
            SynchronizationContext.SetSynchronizationContext(frameContext);
        }
    }

    [Fact]
    public void HousekeepingKeepsTheLastGoodReleaseWhichThenStartsVerifiedAndWithoutLoweringTheFloor()
    {
        var server = _kit.Serve();
        var a = Publish("a", 1, 1);
        var first = Update(server.BaseUrl);
        // Only a is recorded as started. b and c are merely installed, so a stays the last good
        // release through both updates.
        Wait(first.RecordStartedAsync(first.ActiveRelease!));
        Publish("b", 2, 2);
        Update(server.BaseUrl);
        Publish("c", 3, 3);
        var third = Update(server.BaseUrl);

        // Active c and previous b, and a because it is the last release that started.
        string aBundle = Path.Combine(_kit.CacheBundles, a.Bundles[0].FileName);
        Assert.True(File.Exists(aBundle), "the last good release's bundle was removed");
        Assert.True(File.Exists(Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "manifests", PackageLayout.ManifestFileName(AssetTestKit.Package, "a"))));
        Assert.Equal(3, Directory.EnumerateFiles(_kit.CacheBundles).Count());

        var use = _kit.Run(third.UseLastGoodAsync());
        AssetTestKit.Succeeded(use);
        Assert.Equal(new InstalledRelease("a", 1), third.ActiveRelease);
        Assert.Equal(Content(1), third.LoadAsset("Assets/A.bytes").Bytes);
        // Release 1 is active now, yet the floor stays at 3; going back locally must not let the
        // host offer old releases.
        Assert.Contains("\"highestRelease\": 3", File.ReadAllText(Record));

        // The host still cannot offer anything older than release 3.
        File.WriteAllText(Path.Combine(_kit.PackageFolder, PackageLayout.VersionFileName(AssetTestKit.Package)), "a");
        _kit.StartEngine();
        var refused = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(refused.InitializeAsync(_kit.HostMode(AssetTestKit.PackageUrl(server.BaseUrl)))));
        // The manifest of a is validly signed, so the refusal rests on its number alone: 1 is
        // below 3.
        Assert.Equal(
            $"127.0.0.1:{server.Port} offers release 1 of package 'main', older than the installed release 3; the update was refused.",
            _kit.Run(refused.UpdateManifestAsync("a", 10)).Error);

        // A changed file of that release is found when it is opened, as on every start.
        File.WriteAllText(Path.Combine(_kit.PackageFolder, PackageLayout.VersionFileName(AssetTestKit.Package)), "c");
        byte[] bytes = File.ReadAllBytes(aBundle);
        // Flips one bit and leaves the length alone, so a size check would not notice the change.
        bytes[^10] ^= 0x40;
        File.WriteAllBytes(aBundle, bytes);
        _kit.StartEngine();
        var again = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        // This succeeds despite the changed bundle, because the file is present; its hash is
        // compared when the asset is loaded, which also removes the file.
        AssetTestKit.Succeeded(_kit.Run(again.UseLastGoodAsync()));
        Assert.Contains("does not match its manifest hash", again.LoadAsset("Assets/A.bytes").Error, StringComparison.Ordinal);
        Assert.False(File.Exists(aBundle));

        // With its file gone the release cannot be started any more, and says why.
        _kit.StartEngine();
        var gone = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var refusedStart = _kit.Run(gone.UseLastGoodAsync());
        Assert.Equal($"Bundle file '{a.Bundles[0].FileName}' of release 1 of package 'main' is no longer in the cache.", refusedStart.Error);
        // The refused switch leaves the active release as it was.
        Assert.Equal(new InstalledRelease("c", 3), gone.ActiveRelease);
    }
}
