/*
 * Drives the engine through a headless host and checks its virtual clock, quitting, conditional
 * runs and clicks by path. The engine's state is static, so it is shut down before and after each
 * test, and a test starts its own host.
 */
using Orvel.Engine.App;
using Orvel.Engine.Hosting;
using Orvel.Engine.Input;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Scene;
using Orvel.Engine.Time;

namespace Orvel.Engine.Tests.Hosting;

[Collection(EngineCollection.Name)]
public sealed class HeadlessHostTests : IDisposable
{
    public HeadlessHostTests() => EngineHost.Shutdown();

    public void Dispose() => EngineHost.Shutdown();

    /// <summary>
    /// Counts the clicks that get through and lets a test switch its willingness to be clicked.
    /// </summary>
    private sealed class ClickCounter : SceneComponent, IClickable
    {
        public int Clicks;

        public bool CanClick { get; set; } = true;

        public void OnClick() => Clicks++;
    }

    [Fact]
    public void VirtualClockDrivesFrameValuesAndTimeScale()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.25 });
        Assert.Equal(0, EngineClock.FrameCount);
        host.Step(2);
        Assert.Equal(2, EngineClock.FrameCount);
        Assert.Equal(0.5f, EngineClock.RealTimeSinceStartup);
        Assert.Equal(0.25f, EngineClock.UnscaledDeltaTime);
        // Zero scale freezes scaled time, while unscaled time goes on: after three frames of 0.25
        // s, Time stays at 0.5 and real time reaches 0.75.
        EngineClock.TimeScale = 0;
        host.Step();
        Assert.Equal(0f, EngineClock.DeltaTime);
        Assert.Equal(0.25f, EngineClock.UnscaledDeltaTime);
        Assert.Equal(0.5f, EngineClock.Time);
        Assert.Equal(0.75f, EngineClock.RealTimeSinceStartup);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineClock.TimeScale = -1);
    }

    [Fact]
    public void QuitEndsTheLoopAfterTheFrame()
    {
        using var host = new HeadlessHost();
        int framesAfterQuit = 0;
        var c = new SceneObject("Q").AddComponent<ActionComponent>();
        c.Update = () =>
        {
            // Tested before Quit is called below, so the quitting frame doesn't count itself; only
            // a later update would.
            if (Application.QuitRequested)
            {
                framesAfterQuit++;
            }
            if (++c.Frames == 3)
            {
                Application.Quit();
            }
        };
        // Step returns the number of frames that ran: ten were asked for, and the loop ended after
        // the third.
        Assert.Equal(3, host.Step(10));
        Assert.True(host.QuitRequested);
        Assert.False(EngineHost.IsRunning);
        Assert.Equal(0, framesAfterQuit);
        Assert.Throws<InvalidOperationException>(EngineHost.Step);
    }

    [Fact]
    public void RunUntilStopsWhenTheConditionHoldsOrTheBudgetIsSpent()
    {
        using var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => EngineClock.FrameCount == 5));
        Assert.Equal(5, host.FramesRun);
        // A condition that never holds uses up the whole budget, so FramesRun goes from 5 to 8.
        Assert.False(host.RunUntil(() => false, maxFrames: 3));
        Assert.Equal(8, host.FramesRun);
    }

    [Fact]
    public void ClickByPathReachesActiveClickableComponentsOnly()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Canvas");
        var button = new SceneObject("Ok", new SceneObject("Buttons", root)).AddComponent<ClickCounter>();
        Assert.True(host.Click("Canvas/Buttons/Ok"));
        button.CanClick = false;
        Assert.False(host.Click("Canvas/Buttons/Ok"));
        button.CanClick = true;
        // Deactivates the root and not the button, so the click is refused because of an inactive
        // ancestor.
        root.SetActive(false);
        Assert.False(host.Click("Canvas/Buttons/Ok"));
        root.SetActive(true);
        InputRouter.ClickFilter = _ => false;
        try
        {
            Assert.False(host.Click("Canvas/Buttons/Ok"));
        }
        finally
        {
            // The filter is static and would go on blocking clicks in later tests.
            InputRouter.ClickFilter = null;
        }
        // Of the five attempts so far, only the first got through.
        Assert.Equal(1, button.Clicks);
        // An unknown path throws, whereas an object that can't be clicked gives false.
        Assert.Throws<InvalidOperationException>(() => host.Click("Canvas/Missing"));
    }
}
