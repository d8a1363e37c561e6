/*
 * Tests how the static asset package manager steps its operations in the frame loop, and how it
 * starts, shuts down and reads its settings. Most tests register a counting operation, advance
 * frames through the kit and compare the recorded starts, updates or step order. The manager, its
 * time slice and the frame loop are shared by the whole process, so a test that changes one of
 * them puts it back in a finally block or starts the manager again before it ends.
 */
using Orvel.Engine.Loop;

namespace Orvel.Assets.Tests;

/// <summary>
/// Tests of one xunit collection do not run in parallel, which these need because they change
/// static state.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class AssetPackageManagerTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so each test gets its own kit and
    /// disposes it afterwards.
    /// </summary>
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>An operation that only counts the frame steps it gets.</summary>
    private sealed class CountingOperation : AssetOperation
    {
        public int Starts;
        public int Updates;
        public bool Ready = true;
        /// <summary>
        /// Shared by several operations in the order tests, so that their steps land in one list.
        /// </summary>
        public List<string>? Steps;
        public string Name = "";
        /// <summary>
        /// How long a step keeps the thread busy, used to spend the manager's time slice; at zero
        /// the loop ends at once.
        /// </summary>
        public int SpinMilliseconds;
        // When set, the operation ends at its first step: with this error text, or successfully when it is null.
        public bool EndAtFirstStep;
        public string? FailWith;

        internal override bool ReadyToStart => Ready;

        private protected override void OnStart() => Starts++;

        /// <summary>
        /// The step is counted and recorded before the spin and before the operation ends, so a
        /// step that fails still shows up in both.
        /// </summary>
        private protected override void OnUpdate()
        {
            Updates++;
            Steps?.Add(Name);
            var spin = System.Diagnostics.Stopwatch.StartNew();
            while (spin.ElapsedMilliseconds < SpinMilliseconds)
            {
            }
            if (EndAtFirstStep)
            {
                if (FailWith == null)
                {
                    Succeed();
                }
                else
                {
                    // A failure is raised as an exception: the manager's stepping turns it into
                    // the Failed status, with the message as the error text.
                    throw new InvalidOperationException(FailWith);
                }
            }
        }
    }

    /// <summary>
    /// The keys of the Update phase's child systems in running order. The phase must exist and have
    /// children, so a test with a loop that lacks it calls Find itself.
    /// </summary>
    private static Type[] UpdatePhase() =>
        FrameLoop.GetCurrentDescription().Find(typeof(FramePhase.Update))!.Children!.Select(c => c.Key).ToArray();

    [Fact]
    public void EveryStartedOperationIsSteppedOncePerFrameAndOneNotReadyWaits()
    {
        // The array fixes the instances: a lazy query would create new operations each time it is
        // enumerated, and the asserts would look at ones that were never registered.
        var running = Enumerable.Range(0, 3).Select(_ => new CountingOperation()).ToArray();
        var waiting = new CountingOperation { Ready = false };
        foreach (var op in running.Append(waiting))
        {
            AssetPackageManager.Register(op);
        }

        _kit.Step(5);

        // One start and five updates in five frames: an operation gets its first update in the
        // same frame as its start.
        Assert.All(running, op => Assert.Equal((1, 5), (op.Starts, op.Updates)));
        Assert.Equal((0, 0), (waiting.Starts, waiting.Updates));
        waiting.Ready = true;
        _kit.Step();
        Assert.Equal((1, 1), (waiting.Starts, waiting.Updates));
    }

    [Fact]
    public void OperationsAreSteppedByPriorityAndInTheOrderTheyCameWithinOne()
    {
        var steps = new List<string>();
        // The two with priority 5 are registered second and last, with a lower one between them,
        // so the expected order needs both the sort by priority and the order of arrival within
        // it.
        foreach (var (name, priority) in new[] { ("low", 0), ("high", 5), ("middle", 1), ("high too", 5) })
        {
            AssetPackageManager.Register(new CountingOperation { Name = name, Priority = priority, Steps = steps });
        }

        _kit.Step();

        Assert.Equal(["high", "high too", "middle", "low"], steps);
    }

    [Fact]
    public void WhenTheTimeSliceRunsOutTheNextFrameBeginsWithTheOperationsItDidNotReach()
    {
        var steps = new List<string>();
        foreach (string name in new[] { "a", "b", "c" })
        {
            AssetPackageManager.Register(new CountingOperation { Name = name, SpinMilliseconds = 1, Steps = steps });
        }
        // A slice below one millisecond is one millisecond: a frame always steps something.
        AssetPackageManager.SetMaxTimeSlice(0);
        Assert.Equal(1, AssetPackageManager.MaxTimeSlice);
        try
        {
            // Each step lasts the whole slice, which is then spent, so each frame reaches one operation (or none,
            // if the machine stalls).
            for (int frame = 0; frame < 30 && steps.Distinct().Count() < 3; frame++)
            {
                int before = steps.Count;
                _kit.Step();
                Assert.InRange(steps.Count - before, 0, 1);
            }
        }
        finally
        {
            // The slice is static and would otherwise stay at one millisecond for the tests that
            // follow.
            AssetPackageManager.SetMaxTimeSlice(30);
        }

        Assert.Equal(30, AssetPackageManager.MaxTimeSlice);
        // Exactly three steps and no repeat: if each frame began again at the first operation, the
        // list would read a, a, a and so on.
        Assert.Equal(["a", "b", "c"], steps);
    }

    [Fact]
    public void ShutdownForgetsPackagesAndOperationsAndRemovesOnlyItsOwnFrameSystem()
    {
        // The manager's update goes first, in front of the engine's own update systems, which stay.
        Type[] withManager = UpdatePhase();
        Assert.Equal([typeof(AssetPackageManager.AssetPackageManagerUpdate), typeof(EngineSystems.ComponentUpdate), typeof(EngineSystems.AsyncResume)], withManager);
        var main = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        var dlc = AssetPackageManager.CreatePackage("dlc");
        Assert.Same(main, AssetPackageManager.TryGetPackage(AssetTestKit.Package));
        Assert.True(AssetPackageManager.ContainsPackage("dlc"));
        Assert.Throws<InvalidOperationException>(() => AssetPackageManager.CreatePackage("dlc"));
        Assert.Throws<ArgumentException>(() => AssetPackageManager.CreatePackage("../dlc"));

        // Destroying a package that is not the default one leaves the default alone.
        AssetPackageManager.SetDefaultPackage(main);
        _kit.Run(dlc.DestroyAsync());
        Assert.Same(main, AssetPackageManager.DefaultPackage);
        Assert.False(AssetPackageManager.ContainsPackage("dlc"));
        // Destroying the default package leaves no default behind.
        var extra = AssetPackageManager.CreatePackage("extra");
        AssetPackageManager.SetDefaultPackage(extra);
        _kit.Run(extra.DestroyAsync());
        Assert.Null(AssetPackageManager.DefaultPackage);
        // Makes a default package exist again, so that the null check after the shutdown proves
        // something.
        AssetPackageManager.SetDefaultPackage(main);

        // Registered but not stepped before the shutdown. It is ready to start, so its count would
        // rise below if the new manager had kept it.
        var stale = new CountingOperation();
        AssetPackageManager.Register(stale);
        AssetPackageManager.Destroy();

        Assert.Null(AssetPackageManager.TryGetPackage(AssetTestKit.Package));
        Assert.Null(AssetPackageManager.DefaultPackage);
        Assert.True(main.IsDestroyed);
        // The slice drops the first entry, the manager's own system; the engine's two must remain
        // in their order.
        Assert.Equal(withManager[1..], UpdatePhase());
        Assert.Throws<InvalidOperationException>(() => AssetPackageManager.CreatePackage(AssetTestKit.Package));

        // A new manager starts clean: one update system, none of the old operations.
        AssetPackageManager.Initialize();
        // The second call must change nothing: a second update system would make the list below
        // longer.
        AssetPackageManager.Initialize();
        Assert.Equal(withManager, UpdatePhase());
        int updates = stale.Updates;
        _kit.Step(3);
        Assert.Equal(updates, stale.Updates);
        Assert.NotSame(main, AssetPackageManager.CreatePackage(AssetTestKit.Package));
    }

    [Fact]
    public void AFrameLoopWithoutAnUpdatePhaseOrWithTheManagerInItAlreadyIsLeftWorking()
    {
        var withManager = FrameLoop.GetCurrentDescription();
        try
        {
            // A description saved while the manager ran and installed again: the manager does not add itself twice.
            AssetPackageManager.Destroy();
            // The description was taken before the shutdown, so installing it brings the manager's
            // system back into the loop while the manager is stopped.
            FrameLoop.Install(withManager);
            AssetPackageManager.Initialize();
            Assert.Single(UpdatePhase(), k => k == typeof(AssetPackageManager.AssetPackageManagerUpdate));

            // A game's own loop with no update phase: the manager starts and stops without touching it.
            AssetPackageManager.Destroy();
            FrameLoop.Install(new FrameSystem(typeof(FramePhase.Root), null, [new FrameSystem(typeof(FramePhase.EarlyUpdate))]));
            AssetPackageManager.Initialize();
            Assert.True(AssetPackageManager.IsInitialized);
            AssetPackageManager.Destroy();
            // Still no Update phase, so neither starting nor stopping the manager added one.
            Assert.Null(FrameLoop.GetCurrentDescription().Find(typeof(FramePhase.Update)));
        }
        finally
        {
            // The manager is stopped before the loop is reset and started after it, so that its
            // system goes into the default loop for the tests that follow.
            AssetPackageManager.Destroy();
            FrameLoop.ResetToDefault();
            AssetPackageManager.Initialize();
        }
    }

    [Fact]
    public void AnOperationThatEndsIsLetGoOnceItsFrameIsOver()
    {
        var ended = RegisterEnding();
        _kit.Step();
        // Nothing else is registered, so no later frame step would drop what this one held on to.
        _kit.Step(2);
        // The second collection takes objects that were kept alive only until their finalizers had
        // run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(ended.IsAlive, "the manager still holds an operation that has ended");
    }

    /// <summary>
    /// Without inlining, the only strong reference in the test's code ends with this method's stack
    /// frame. Inlined, the local could keep the operation alive in the caller and fail the test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference RegisterEnding()
    {
        var op = new CountingOperation { EndAtFirstStep = true };
        AssetPackageManager.Register(op);
        return new WeakReference(op);
    }

    [Fact]
    public void AnOperationThatFailsAlwaysHasAnErrorTextAndOneThatSucceedsHasNone()
    {
        // An empty exception message is the edge case: it is replaced by a general text, so a
        // failed operation can be told from a successful one by its error alone.
        var cases = new (string? Thrown, OperationStatus Status, string Error)[]
        {
            (null, OperationStatus.Succeeded, ""),
            ("the disk is full", OperationStatus.Failed, "the disk is full"),
            ("", OperationStatus.Failed, "The operation failed."),
        };
        var ops = cases.Select(c => new CountingOperation { EndAtFirstStep = true, FailWith = c.Thrown }).ToArray();
        foreach (var op in ops)
        {
            AssetPackageManager.Register(op);
        }

        _kit.Step();

        Assert.Equal(cases.Select(c => (c.Status, c.Error)), ops.Select(op => (op.Status, op.Error)));
    }

    [Fact]
    public void ConfiguredSettingsAreUsedWithoutReadingTheSettingsFileWhoseKeysAreReadInAnyCase()
    {
        var configured = AssetPackageManager.Settings;
        string file = Path.Combine(AppContext.BaseDirectory, AssetSettings.FileName);
        File.WriteAllText(file, "{ not json");
        try
        {
            // Proves that the broken file really is one that loading rejects, with its path in the
            // message; the next check then shows that the configured settings object is untouched
            // by it.
            var bad = Assert.Throws<InvalidDataException>(AssetSettings.LoadDefault);
            Assert.Contains(file, bad.Message);
            Assert.Same(configured, AssetPackageManager.Settings);

            // The file's keys are read whatever their case; a key left out keeps its default.
            File.WriteAllText(file, "{ \"cacheRoot\": \"here\", \"DOWNLOADSTALLSECONDS\": 7 }");
            // Compared by value with a fresh object, so a key missing from the file must come out
            // equal to its default.
            Assert.Equal(new AssetSettings { CacheRoot = "here", DownloadStallSeconds = 7 }, AssetSettings.LoadDefault());
        }
        finally
        {
            // The file lies in the test output folder, where a later load of the default settings
            // would find it.
            File.Delete(file);
        }
    }
}
