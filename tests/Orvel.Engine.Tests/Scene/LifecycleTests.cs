/*
 * Pins when component hooks run as objects are created, activated, disabled, stepped and
 * destroyed. Tests step a HeadlessHost by hand and compare the entries Recorder writes to its
 * static log. Engine and log are shared static state, so the constructor shuts the engine down and
 * empties the log first, and the collection keeps its tests from running in parallel.
 */
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Tests.Scene;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    public LifecycleTests()
    {
        EngineHost.Shutdown();
        Recorder.Log.Clear();
    }

    public void Dispose() => EngineHost.Shutdown();

    [Fact]
    public void HooksRunCreateStartUpdateDestroyed()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>().Tag = "a";
        Assert.Equal(["r:create"], Recorder.Log); // tag is set after the hook ran
        Recorder.Log.Clear();
        // Two frames give one start and two updates: start runs before the first update and is not
        // repeated.
        host.Step(2);
        Assert.Equal(["a:start", "a:update", "a:update"], Recorder.Log);
        Recorder.Log.Clear();
        SceneObject.Destroy(obj);
        host.Step();
        Assert.Equal(["a:update", "a:destroyed"], Recorder.Log); // deferred: it still updates that frame
    }

    [Fact]
    public void ComponentOnInactiveObjectIsCreatedWhenItFirstBecomesActive()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C", parent);
        child.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(Recorder.Log);
        parent.SetActive(true);
        Assert.Equal(["r:create"], Recorder.Log);
        host.Step();
        // The step while the parent is inactive adds nothing, so the two updates come from the
        // steps before and after it; reactivating repeats neither create nor start.
        parent.SetActive(false);
        host.Step();
        parent.SetActive(true);
        host.Step();
        Assert.Equal(["r:create", "r:start", "r:update", "r:update"], Recorder.Log);
    }

    [Fact]
    public void NeverCreatedComponentGetsNoDestroyHookAndDisabledOnesDoNotUpdate()
    {
        using var host = new HeadlessHost();
        var hidden = new SceneObject("H");
        hidden.SetActive(false);
        hidden.AddComponent<Recorder>();
        SceneObject.DestroyImmediate(hidden);
        Assert.Empty(Recorder.Log);

        var obj = new SceneObject("E");
        var r = obj.AddComponent<Recorder>();
        // Create already ran inside AddComponent; disabling before the first step holds back start
        // as well as update.
        r.Enabled = false;
        host.Step();
        Assert.Equal(["r:create"], Recorder.Log);
        r.Enabled = true;
        host.Step();
        Assert.Equal(["r:create", "r:start", "r:update"], Recorder.Log);
    }

    [Fact]
    public void ThrowingHookIsLoggedAndOtherComponentsStillUpdate()
    {
        using var capture = EngineLog.Capture();
        using var host = new HeadlessHost();
        var bad = new SceneObject("Bad").AddComponent<ActionComponent>();
        bad.Update = () => throw new InvalidOperationException("boom");
        new SceneObject("Good").AddComponent<Recorder>();
        host.Step();
        Assert.Contains("r:update", Recorder.Log);
        Assert.True(capture.Contains(LogLevel.Exception, "boom"));
    }
}
