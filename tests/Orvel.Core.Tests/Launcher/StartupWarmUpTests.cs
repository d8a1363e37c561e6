namespace Orvel.Core.Tests.Launcher;

public sealed class StartupWarmUpTests
{
    [Fact]
    public async Task TheWarmUpRequestReachesItsOwnLoopbackResponder()
    {
        // The exchange goes through the engine's web request, so an answered request means its HTTP stack ran.
        Assert.True(await StartupWarmUp.RunAsync());
    }
}
