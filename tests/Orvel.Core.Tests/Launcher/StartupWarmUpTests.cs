namespace Orvel.Core.Tests.Launcher;

public sealed class StartupWarmUpTests
{
    [Fact]
    public async Task EveryPartRunsAndTheRequestReachesItsOwnLoopbackResponder()
    {
        // The exchange goes through the engine's web request, so an answered request means its HTTP stack ran; the
        // signature and store settings parts run on their samples without a failure.
        Assert.True(await StartupWarmUp.RunAsync());
    }
}
