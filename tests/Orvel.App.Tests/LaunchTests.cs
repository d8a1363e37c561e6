using Orvel.Core;
using Orvel.Core.Misc;
using Orvel.Engine.App;
using Orvel.Engine.Scenes;
using Orvel.Store;
using Orvel.Store.Testing;
using static Orvel.App.Tests.AppHost;

namespace Orvel.App.Tests;

[Collection(AppTestCollection.Name)]
public sealed class LaunchTests
{
    [Theory]
    [InlineData(new string[0], null, false, false, 0)]
    [InlineData(new[] { "--host", "http://10.0.0.5:9000/cdn" }, "http://10.0.0.5:9000/cdn", false, false, 0)]
    [InlineData(new[] { "--offline", "--screenshot", "a.png" }, null, true, false, 0)]
    [InlineData(new[] { "--headless", "--frames", "30" }, null, false, true, 30)]
    public void TheCommandLineIsRead(string[] args, string? host, bool offline, bool headless, int frames)
    {
        var options = LaunchOptions.Parse(args);
        Assert.Equal(host, options.HostServer);
        Assert.Equal(offline, options.Offline);
        Assert.Equal(headless, options.Headless);
        Assert.Equal(frames, options.Frames);
    }

    [Theory]
    [InlineData("--host")]
    [InlineData("--host", "ftp://x/")]
    [InlineData("--host", "not a url")]
    [InlineData("--headless", "--frames", "zero")]
    public void ABadCommandLineIsRefused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));

    [Fact]
    public void AHostServerFromTheCommandLineReplacesTheAuthoredHosts()
    {
        var store = new ScriptedStoreProvider();
        using var app = new AppHost(store);
        var authored = Launcher;
        Assert.Equal("http://127.0.0.1:8080/", authored.defaultHostServer);

        SceneManager.LoadScene(PlayerApp.LoadStartScene("http://10.1.2.3:8000/"));

        Assert.Equal("http://10.1.2.3:8000/", Launcher.defaultHostServer);
        Assert.Equal("http://10.1.2.3:8000/", Launcher.fallbackHostServer);
        Assert.Equal("main", Launcher.packageName);
    }

    [Fact]
    public void OfflineForcesTheNetworkUnreachable()
    {
        try
        {
            PlayerApp.Prepare(new LaunchOptions { Offline = true }, new PlayerSettings(), ApplicationSettings.LoadDefault(), new ScriptedStoreProvider());
            Assert.Equal(NetworkReachability.NotReachable, Application.NetworkReachability);
            PlayerApp.Prepare(new LaunchOptions(), new PlayerSettings { NetworkOverride = NetworkReachability.LocalNetwork }, ApplicationSettings.LoadDefault(), new ScriptedStoreProvider());
            Assert.Equal(NetworkReachability.LocalNetwork, Application.NetworkReachability);
        }
        finally
        {
            Application.NetworkReachabilityOverride = null;
            StoreSdk.Reset();
        }
    }

    [Fact]
    public void AnErrorEscapingTheDriverShowsTheFinalDialogAndQuits()
    {
        using var app = new AppHost(new ScriptedStoreProvider().EnqueueSuccess("u-1"));
        Click(LoginButton);
        app.Host.Step(3);
        Launcher.versionText = null;

        Click(StartButton);
        Assert.True(app.WaitForDialog());
        Assert.Equal("错误", DialogText("Title"));
        Assert.StartsWith("初始化失败: ", DialogText("Content/Text"), StringComparison.Ordinal);
        Assert.False(DialogButtonShown("No"));
        Assert.False(Application.QuitRequested);

        PressDialog("Ok");
        Assert.True(app.Host.RunUntil(() => Application.QuitRequested, 10) || app.Host.QuitRequested);
        Assert.Equal(0, MessageBox.ActiveCount);
    }
}
