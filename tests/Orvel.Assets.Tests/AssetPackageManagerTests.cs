using Orvel.Engine.Loop;

namespace Orvel.Assets.Tests;

[Collection(AssetsCollection.Name)]
public sealed class AssetPackageManagerTests : IDisposable
{
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>An operation that only counts the frame steps it gets.</summary>
    private sealed class CountingOperation : AssetOperation
    {
        public int Starts;
        public int Updates;
        public bool Ready = true;
        public List<string>? Steps;
        public string Name = "";
        public int SpinMilliseconds;

        internal override bool ReadyToStart => Ready;

        private protected override void OnStart() => Starts++;

        private protected override void OnUpdate()
        {
            Updates++;
            Steps?.Add(Name);
            var spin = System.Diagnostics.Stopwatch.StartNew();
            while (spin.ElapsedMilliseconds < SpinMilliseconds)
            {
            }
        }
    }

    private static Type[] UpdatePhase() =>
        FrameLoop.GetCurrentDescription().Find(typeof(FramePhase.Update))!.Children!.Select(c => c.Key).ToArray();

    [Fact]
    public void EveryStartedOperationIsSteppedOncePerFrameAndOneNotReadyWaits()
    {
        var running = Enumerable.Range(0, 3).Select(_ => new CountingOperation()).ToArray();
        var waiting = new CountingOperation { Ready = false };
        foreach (var op in running.Append(waiting))
        {
            AssetPackageManager.Register(op);
        }

        _kit.Step(5);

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
            AssetPackageManager.Register(new CountingOperation { Name = name, SpinMilliseconds = 3, Steps = steps });
        }
        AssetPackageManager.SetMaxTimeSlice(1);
        try
        {
            // Each step outlasts the slice, so each frame reaches one operation (or none, if the machine stalls).
            for (int frame = 0; frame < 30 && steps.Distinct().Count() < 3; frame++)
            {
                _kit.Step();
            }
        }
        finally
        {
            AssetPackageManager.SetMaxTimeSlice(30);
        }

        Assert.Equal(["a", "b", "c"], steps);
    }

    [Fact]
    public void ShutdownForgetsPackagesAndOperationsAndRemovesOnlyItsOwnFrameSystem()
    {
        Type[] withManager = UpdatePhase();
        Assert.Equal(typeof(AssetPackageManager.AssetPackageManagerUpdate), withManager[0]);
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

        var stale = new CountingOperation();
        AssetPackageManager.Register(stale);
        AssetPackageManager.Destroy();

        Assert.Null(AssetPackageManager.TryGetPackage(AssetTestKit.Package));
        Assert.Null(AssetPackageManager.DefaultPackage);
        Assert.True(main.IsDestroyed);
        Assert.Equal(withManager[1..], UpdatePhase());
        Assert.Throws<InvalidOperationException>(() => AssetPackageManager.CreatePackage(AssetTestKit.Package));

        // A new manager starts clean: one update system, none of the old operations.
        AssetPackageManager.Initialize();
        AssetPackageManager.Initialize();
        Assert.Equal(withManager, UpdatePhase());
        int updates = stale.Updates;
        _kit.Step(3);
        Assert.Equal(updates, stale.Updates);
        Assert.NotSame(main, AssetPackageManager.CreatePackage(AssetTestKit.Package));
    }
}
