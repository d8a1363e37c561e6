/*
 * Builds releases, publishes them to a host folder and checks what that folder holds and what a
 * player updating over a local CdnServer receives. Variant gives each release its own text and
 * seeded image, so the content a player shows tells which release it came from. Snapshot allows
 * whole folders to be compared before and after a publish. In the concurrent test ObservedSteps
 * ties the two sides together: the publisher pauses at each progress line until the player loop
 * has finished an update begun after it.
 */
using System.Security.Cryptography;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Tools.Packing;
using Orvel.Tools.Publish;
using Orvel.Tools.Serve;

namespace Orvel.Tools.Tests;

[Collection(PackCollection.Name)]
public sealed class PublishTests(PackWorkspace workspace)
{
    // Install ids in bucket 0 and bucket 99 (the first 16 hex digits of the SHA-256 of the id, modulo 100).
    private const string Bucket0 = "00000000000000000000000000000045";
    private const string Bucket99 = "00000000000000000000000000000004";

    /// <summary>
    /// A progress writer that, at every line (one per file the publisher has renamed into place), waits until a player
    /// start that began after the line has ended: every step of a publish is seen by a whole update.
    /// </summary>
    private sealed class ObservedSteps : TextWriter
    {
        /// <summary>
        /// Guards both counters and carries the signal from End to a waiting WriteLine.
        /// </summary>
        private readonly object _gate = new();
        /// <summary>
        /// Number of the latest update begun; the first one is 1.
        /// </summary>
        private int _started;
        /// <summary>
        /// Highest number among the updates that have ended.
        /// </summary>
        private int _lastEndedStart;

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public int Begin()
        {
            lock (_gate)
            {
                return ++_started;
            }
        }

        public void End(int start)
        {
            lock (_gate)
            {
                // Max keeps the value from falling if updates end out of order; PulseAll wakes the
                // publisher so it can check again.
                _lastEndedStart = Math.Max(_lastEndedStart, start);
                Monitor.PulseAll(_gate);
            }
        }

        public override void WriteLine(string? value)
        {
            lock (_gate)
            {
                // An update already running may have read files from before this step, so it does
                // not count. If update 3 is running, mark is 3 and End(3) does not release the
                // wait; End(4) does.
                int mark = _started;
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (_lastEndedStart <= mark)
                {
                    // Wait gives up the lock while it sleeps, or Begin and End could not enter.
                    // The remaining time is cut off at zero because a negative timeout is invalid
                    // or, at -1 ms, endless.
                    if (!Monitor.Wait(_gate, deadline - DateTime.UtcNow > TimeSpan.Zero ? deadline - DateTime.UtcNow : TimeSpan.Zero))
                    {
                        throw new TimeoutException("No player start ended after: " + value);
                    }
                }
            }
        }
    }

    /// <summary>
    /// The same size and seed give the same bytes, so a test can recompute the expected image
    /// instead of keeping it.
    /// </summary>
    private static byte[] RandomBytes(int size, int seed)
    {
        byte[] data = new byte[size];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>Content that differs from the workspace's in both bundles: its own text and its own image.</summary>
    private PackOptions Variant(string output, int k, int imageSize = 1 << 20) => workspace.Options(EncryptionOption.Xor, output) with
    {
        MetadataImages = [],
        AssetsFolder = workspace.CopyAssets(copy =>
        {
            File.WriteAllBytes(Path.Combine(copy, "Art", "logo.png"), RandomBytes(imageSize, k));
            File.WriteAllText(Path.Combine(copy, "HotUpdate", "Main", "hello.txt"), "release " + k);
        }),
    };

    /// <summary>
    /// No private key is passed: the publisher gets the resources and the settings file, which
    /// holds the public key.
    /// </summary>
    private PublishOptions Publishing(string built, string target) => new()
    {
        BuiltFolder = built,
        TargetFolder = target,
        ResourcesFolder = workspace.Resources,
        SettingsFile = workspace.Settings,
    };

    private static string PackageUrl(CdnServer server) => server.BaseUrl + PackWorkspace.Platform + "/main/";

    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes)
            : [];

    [Fact]
    public async Task PublishingWhileAPlayerUpdatesNeverShowsItAPartialRelease()
    {
        const int releases = 4;
        var built = new List<string>();
        var expected = new Dictionary<string, int>();
        for (int k = 1; k <= releases; k++)
        {
            string folder = workspace.NewFolder("built" + k);
            var packed = PackageBuilder.Build(Variant(folder, k) with { Release = k });
            built.Add(folder);
            // Maps each package version back to its number, as the player reports versions while
            // the checks need the order.
            expected[packed.PackageVersion] = k;
        }
        string target = workspace.NewFolder("host");
        // Release 1 is in place before the server and the player start, so the first update
        // already finds something to install.
        PackagePublisher.Publish(Publishing(built[0], target));
        await using var server = await CdnServer.StartAsync(new CdnServerOptions { Root = target, Port = 0 });

        var steps = new ObservedSteps();
        var publisher = Task.Run(() =>
        {
            foreach (string folder in built.Skip(1))
            {
                PackagePublisher.Publish(Publishing(folder, target) with { Progress = steps });
            }
        });
        var seen = new List<TestPlayer.Seen>();
        using (var host = workspace.StartHost())
        {
            var player = new TestPlayer(workspace, host, PackageUrl(server), workspace.NewFolder("player"));
            bool last = false;
            while (!last)
            {
                // Read before the update, not after: once it is true, one more whole update still
                // runs, and that one begins after the last publish and must see release 4.
                last = publisher.IsCompleted;
                int start = steps.Begin();
                seen.Add(player.Update());
                steps.End(start);
            }
        }
        // Rethrows a failure of the publisher, which would also have ended the loop above.
        await publisher;

        Assert.All(seen, s => Assert.Null(s.Error));
        var releasesSeen = seen.Select(s => expected[s.Version!]).ToList();
        // Equal to its sorted self means no update went back to an older release; the next line
        // demands that 1 to 4 all appeared.
        Assert.Equal(releasesSeen.Order(), releasesSeen);
        Assert.Equal(Enumerable.Range(1, releases), releasesSeen.Distinct());
        Assert.All(seen, s =>
        {
            int k = expected[s.Version!];
            Assert.Equal("release " + k, s.Text);
            Assert.Equal(SHA256.HashData(RandomBytes(1 << 20, k)), SHA256.HashData(s.Image!));
        });
    }

    [Fact]
    public async Task PruneKeepsEveryFileOfTheListedReleasesAndARaisedShareCopiesOnlyItsManifest()
    {
        string built = workspace.NewFolder("built");
        string target = workspace.NewFolder("host");
        string hostPackage = Path.Combine(target, PackWorkspace.Platform, "main");
        PackageBuilder.Build(Variant(built, 1, 4096));
        PackagePublisher.Publish(Publishing(built, target));
        var current = PackageBuilder.Build(Variant(built, 2, 4096));
        // Kept in a variable because Variant copies the assets anew on each call; the raised share
        // later must pack this very folder.
        var candidateOptions = Variant(built, 3, 4096) with { Rollout = 40 };
        var candidate = PackageBuilder.Build(candidateOptions);
        // Two files that no release lists, planted so that pruning has to remove them.
        File.WriteAllText(Path.Combine(hostPackage, "notes.txt"), "not a package file");
        File.WriteAllText(Path.Combine(hostPackage, ".main_art_0000.bundle.1234abcd.tmp"), "left by a publish that stopped");

        var pruned = PackagePublisher.Publish(Publishing(built, target) with { Prune = true });

        var listed = new[] { current, candidate };
        var kept = listed.SelectMany(r => ReleaseFiles.Of(r.Manifest)).Select(f => f.FileName)
            .Concat(listed.Select(r => Path.GetFileName(r.ManifestPath)))
            .Append("main.version").Append("version.txt")
            .ToHashSet();
        Assert.Equal(kept.Order(), Directory.EnumerateFiles(hostPackage).Select(Path.GetFileName).Order());
        // The patches the listed releases sign (the changed text's bundle, from each earlier version) are published too.
        var patches = listed.SelectMany(r => ManifestPatches.Of(r.Manifest).Values).SelectMany(b => b.Patches).Select(p => p.FileName).ToList();
        // Release 2 has one patch, from 1; release 3 has two, from 1 and 2.
        Assert.Equal(3, patches.Count);
        Assert.Subset(kept, patches.ToHashSet());
        Assert.All(listed.SelectMany(r => ReleaseFiles.Of(r.Manifest)), f =>
            Assert.Equal(f.Sha256, SHA256.HashData(File.ReadAllBytes(Path.Combine(hostPackage, f.FileName)))));
        // The first release's two bundles and manifest, the note and the stale temporary file.
        Assert.Equal(5, pruned.Removed);

        await using var server = await CdnServer.StartAsync(new CdnServerOptions { Root = target, Port = 0 });
        using (var host = workspace.StartHost())
        {
            // With a share of 40, bucket 0 falls inside and gets the candidate, while bucket 99
            // falls outside and stays on the current release.
            foreach (var (id, release, k) in new[] { (Bucket0, candidate, 3), (Bucket99, current, 2) })
            {
                var seen = new TestPlayer(workspace, host, PackageUrl(server), workspace.NewFolder("player")).WithInstallId(id).Update();
                Assert.Null(seen.Error);
                Assert.Equal((release.PackageVersion, "release " + k), (seen.Version, seen.Text));
                Assert.Equal(RandomBytes(4096, k), seen.Image);
            }
        }

        var raised = PackageBuilder.Build(candidateOptions with { Rollout = 80 });
        var republished = PackagePublisher.Publish(Publishing(built, target) with { Prune = true });
        // Bundles and patches are already on the host, so the manifest is the one file copied, and
        // its length is the whole copied size. It takes the place of the old one, so pruning finds
        // nothing to remove.
        Assert.Equal((1, new FileInfo(raised.ManifestPath).Length, 0), (republished.Copied, republished.CopiedBytes, republished.Removed));
        Assert.Equal(File.ReadAllBytes(raised.ManifestPath), File.ReadAllBytes(Path.Combine(hostPackage, Path.GetFileName(raised.ManifestPath))));
    }

    [Fact]
    public async Task AnythingThatWouldPublishABrokenOrOlderReleaseStopsWithOneLineBeforeAnyCopy()
    {
        string good = workspace.NewFolder("good");
        var packed = PackageBuilder.Build(Variant(good, 5, 4096) with { Release = 5 });
        string older = workspace.NewFolder("older");
        PackageBuilder.Build(Variant(older, 4, 4096) with { Release = 4 });
        string newer = workspace.NewFolder("newer");
        PackageBuilder.Build(Variant(newer, 6, 4096) with { Release = 6 });
        // Gives each damaged case its own copy of the good build; damage receives the package
        // folder inside it, two levels below the copy's root.
        string Copy(Action<string> damage)
        {
            string folder = workspace.NewFolder("damaged");
            foreach (var (relative, bytes) in Snapshot(good))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, relative))!);
                File.WriteAllBytes(Path.Combine(folder, relative), bytes);
            }
            damage(Path.Combine(folder, PackWorkspace.Platform, "main"));
            return folder;
        }
        // A plain file used as the parent of the target folder, so that creating the target must
        // fail.
        string aFile = Path.Combine(workspace.NewFolder("file"), "plain");
        File.WriteAllText(aFile, "x");
        string noKey = Path.Combine(workspace.NewFolder("settings"), "asset-settings.json");
        File.WriteAllText(noKey, "{ \"CacheRoot\": \"cache\" }");

        // Target turns the prepared host folder into the target to use, and Change alters the
        // options; most cases leave both as they are. For the broken manifest, p is the platform's
        // main folder, so going up twice gives the copy's root, which replaces the good root in
        // the manifest path.
        var cases = new (string Built, Func<string, string> Target, Func<PublishOptions, PublishOptions> Change, string Message)[]
        {
            (Path.Combine(good, "missing"), t => t, o => o, "does not exist."),
            (workspace.NewFolder("empty"), t => t, o => o, "holds no built package"),
            (Copy(p => File.WriteAllBytes(packed.ManifestPath.Replace(good, Path.GetDirectoryName(Path.GetDirectoryName(p))!), [1, 2, 3])), t => t, o => o, "does not verify with these keys"),
            (Copy(p => File.WriteAllText(Path.Combine(p, "main.version"), "current ../x\ncandidate y\n")), t => t, o => o, "does not hold a valid package version"),
            (Copy(p => File.Delete(Path.Combine(p, packed.Manifest.Bundles[0].FileName))), t => t, o => o, "is missing."),
            (Copy(p => File.AppendAllText(Path.Combine(p, packed.Manifest.Bundles[1].FileName), "x")), t => t, o => o, "that version " + packed.PackageVersion + " lists."),
            (good, _ => Path.Combine(aFile, "host"), o => o, "Cannot write to"),
            (good, _ => Path.Combine(good, "host"), o => o, "must be separate folders"),
            (good, t => t, o => o with { SettingsFile = noKey }, "has no ManifestPublicKey"),
            (good, t => t, o => o with { ResourcesFolder = workspace.NewFolder("nokeys") }, "holds no key assets"),
            (older, t => t, o => o, "offers release 5, newer than release 4 in the built folder"),
        };
        foreach (var (built, target, change, message) in cases)
        {
            // Each host starts with release 5 in place, which gives the older build something to
            // be refused for and lets the final check prove that nothing in it was altered.
            string host = workspace.NewFolder("host");
            PackagePublisher.Publish(Publishing(good, host));
            var before = Snapshot(host);
            var e = Assert.Throws<PublishException>(() => PackagePublisher.Publish(change(Publishing(built, target(host)))));
            Assert.Contains(message, e.Message);
            Assert.DoesNotContain('\n', e.Message);
            Assert.Equal(before, Snapshot(host));
        }

        // A newer build replaces the release; the command line says what went wrong in one line with exit code 2.
        string next = workspace.NewFolder("host");
        PackagePublisher.Publish(Publishing(good, next));
        Assert.Single(PackagePublisher.Publish(Publishing(newer, next)).Packages);
        var error = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(error);
        try
        {
            // Main runs in this process, so Console.Error is swapped to capture its message and
            // put back in finally for whatever runs next.
            int code = await Program.Main(["publish", Path.Combine(good, "missing"), next, "--resources", workspace.Resources, "--settings", workspace.Settings]);
            Assert.Equal(2, code);
        }
        finally
        {
            Console.SetError(stderr);
        }
        Assert.Equal($"Built folder '{Path.Combine(good, "missing")}' does not exist.{Environment.NewLine}", error.ToString());
    }
}
