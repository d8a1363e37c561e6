/*
 * Checks what the start screen shows and logs once the app is up, how login, compliance reports
 * and the start button change it, and which address the CDN component builds. A test queues store
 * outcomes on a ScriptedStoreProvider first, because the press on the login button consumes them,
 * then creates an AppHost, presses a button and steps frames or waits for a dialog before it
 * asserts. The buttons, dialogs and launcher come from static members of AppHost, so they refer to
 * the app running at that moment. Engine state such as the platform override is static as well,
 * and a test that changes it has to put it back.
 */
using Orvel.Core;
using Orvel.Core.Misc;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;
using Orvel.Store;
using Orvel.Store.Testing;
using static Orvel.App.Tests.AppHost;

namespace Orvel.App.Tests;

/// <summary>
/// Classes in one xUnit collection run one after another, which these tests need because the
/// launcher, the scenes and Application are reached through static members.
/// </summary>
[Collection(AppTestCollection.Name)]
public sealed class StartScreenTests
{
    /// <summary>
    /// The test steps no frame itself, so all of this wiring has to be finished when the AppHost
    /// constructor returns.
    /// </summary>
    [Fact]
    public void TheCreationHookWiresTheStartScreen()
    {
        using var app = new AppHost();

        Assert.NotNull(Bootstrap.Instance);
        Assert.True(Launcher.Owner.IsKeptAcrossScenes);
        Assert.True(Shown(LoginButton) && LoginButton.Interactable);
        Assert.False(Shown(StartButton));
        Assert.False(StartButton.Interactable);
        Assert.False(Shown(Bar));
        // One listener exactly: with none a press does nothing, and with two a single press would
        // run the handler twice.
        Assert.Equal(1, LoginButton.Click.ListenerCount);
        Assert.Equal(1, StartButton.Click.ListenerCount);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Application.ScreenOrientation);

        // The store SDK is initialised once, with the core and compliance options.
        Assert.Equal(1, app.Store.InitializeCount);
        var core = app.Store.CoreOptions!;
        // Only the lengths of the two credentials are checked, so another pair of the same lengths
        // passes without a change here.
        Assert.Equal(18, core.ClientId.Length);
        Assert.Equal(40, core.ClientToken.Length);
        Assert.Equal(StoreRegion.MainlandChina, core.Region);
        Assert.Equal(StoreLanguage.SimplifiedChinese, core.PreferredLanguage);
        Assert.True(core.EnableLog);
        var compliance = Assert.IsType<ComplianceOptions>(Assert.Single(app.Store.ModuleOptions));
        Assert.True(compliance.ShowSwitchAccount);
        Assert.False(compliance.UseAgeRange);
        Assert.DoesNotContain(app.Log.Entries, e => e.Message.Contains(core.ClientToken, StringComparison.Ordinal));

        // The CDN component found the launcher and reported its address.
        var cdn = Assert.Single(app.Log.Entries, e => e.Message.StartsWith("[BootstrapCdnConfig]", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, cdn.Level);
        Assert.Equal("[BootstrapCdnConfig] CDN address set: " + CdnUrl("/PC/main/"), cdn.Message);
        // Looks at the whole log so far, so an error from any part of the startup fails the test.
        Assert.DoesNotContain(app.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(PlatformKind.Android, "/Android/main/")]
    [InlineData(PlatformKind.IOS, "/IPhone/main/")]
    [InlineData(PlatformKind.Web, "/WebGL/main/")]
    [InlineData(PlatformKind.WindowsDesktop, "/PC/main/")]
    public void TheCdnAddressNamesThePlatformFolderAndTheBucketFixedAtBuildTime(PlatformKind platform, string folder)
    {
        using var app = new AppHost();
        var config = SceneManager.FindComponent<BootstrapCdnConfig>()!;
        // The field is not what the address uses.
        config.bucketId = "00000000-0000-0000-0000-000000000000";
        // The override is set after the component has started and logged its address, so
        // HostServerUrl has to follow the platform at the time it is read.
        Application.PlatformOverride = platform;
        try
        {
            Assert.Equal(CdnUrl(folder), config.HostServerUrl);
        }
        finally
        {
            // The override is static and is cleared in the finally block, so a failed assert
            // cannot carry this platform into a later test.
            Application.PlatformOverride = null;
        }
    }

    [Fact]
    public void WithoutALauncherTheCdnComponentLogsAnErrorInsteadOfAnAddress()
    {
        using var app = new AppHost();
        // The launcher is kept across scenes, so it has to be destroyed explicitly; the frame
        // stepped next lets the removal take effect before the new component searches.
        SceneObject.Destroy(Launcher.Owner);
        app.Host.Step();
        // Drops the address line logged at startup, which would otherwise be a second match for
        // the Assert.Single below.
        app.Log.Clear();

        // No frame is stepped after this, so adding the component must by itself run the search
        // and write the line.
        new SceneObject("CdnConfig").AddComponent<BootstrapCdnConfig>();

        var line = Assert.Single(app.Log.Entries, e => e.Message.StartsWith("[BootstrapCdnConfig]", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("[BootstrapCdnConfig] No Bootstrap component was found in the loaded scenes.", line.Message);
    }

    /// <summary>The CDN entry address for a platform folder: the build's host and bucket, the folder and build version as the value of <c>path</c>.</summary>
    private static string CdnUrl(string folder)
    {
        // The expected address is built from the same build settings, so a blank bucket id could
        // match on both sides; the pattern rules that out.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", BuildSettings.CdnBucketId);
        // The folder brings its own slashes, so "/PC/main/" ends the address with
        // "?path=/PC/main/251014808".
        return "https://" + BuildSettings.CdnHost + "/client_api/v1/buckets/" + BuildSettings.CdnBucketId
            + "/entry_by_path/content/?path=" + folder + "251014808";
    }

    [Fact]
    public void ASecondLauncherDestroysTheFirstAndRewiresItsButtons()
    {
        using var app = new AppHost();
        var first = Launcher;

        // Loading the start scene again creates a second launcher while the first is still alive
        // in the kept scene.
        SceneManager.LoadScene(PlayerApp.StartSceneName);

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, Bootstrap.Instance);
        Assert.False(Launcher.IsDestroyed);
        Assert.Equal(1, LoginButton.Click.ListenerCount);
        // The count stays at 1 from the first launcher, so the replacement must not initialise the
        // SDK again.
        Assert.Equal(1, app.Store.InitializeCount);
        // The first launcher is already marked destroyed, but a frame has to run before the kept
        // scene's root objects are counted.
        app.Host.Step();
        Assert.Single(SceneManager.KeptScene.RootObjects, o => o.GetComponent<Bootstrap>() != null);
    }

    [Fact]
    public void ASuccessfulLoginShowsTheStartButtonAndStartsCompliance()
    {
        using var app = new AppHost(new ScriptedStoreProvider().EnqueueSuccess("u-42"));
        // A value other than zero, so that the 0 asserted below shows that the login reset the
        // bar.
        Bar.Value = 0.6f;

        Assert.True(Click(LoginButton));
        app.Host.Step(3);

        Assert.False(Shown(LoginButton));
        Assert.True(Shown(StartButton) && StartButton.Interactable);
        Assert.False(Shown(Bar));
        Assert.Equal(0f, Bar.Value);
        Assert.Equal(["public_profile"], Assert.Single(app.Store.LoginScopes));
        // Compliance is started once, with the id of the account that the login returned.
        Assert.Equal(["u-42"], app.Store.ComplianceUsers);
        Assert.True(app.Log.Contains(LogLevel.Info, "登录成功，当前用户 ID：u-42"));
        Assert.Equal(0, MessageBox.ActiveCount);
    }

    [Fact]
    public void PressingLoginTwiceStartsOneLogin()
    {
        var store = new ScriptedStoreProvider();
        // Keeps the login open until Succeed is called, which gives the second press a running
        // login to collide with.
        var pending = store.EnqueuePending();
        using var app = new AppHost(store);

        Assert.True(Click(LoginButton));
        // Refused before any frame has run, so the first press must disable the button at once and
        // not on the next update.
        Assert.False(Click(LoginButton));
        app.Host.Step(3);
        Assert.True(Shown(LoginButton));
        Assert.False(LoginButton.Interactable);
        Assert.False(Shown(StartButton));

        pending.Succeed(new StoreAccount("u-1", "o-1", "P", ["public_profile"]));
        Assert.True(app.Host.RunUntil(() => Shown(StartButton), 100));
        // Counted after the login has ended, so a second login that was merely postponed would be
        // caught too.
        Assert.Single(app.Store.LoginScopes);
    }

    /// <summary>
    /// Both rows start with the bar at 0.6: a cancel logs at Info and leaves it at 0, a failure
    /// logs at Error and leaves it at 0.01.
    /// </summary>
    [Theory]
    [InlineData(false, "提示", "登录已取消", "用户取消登录", 0f)]
    [InlineData(true, "错误", "登录失败，请检查网络或稍后重试", "登录失败，出现异常：", 0.01f)]
    public void ACancelledOrFailedLoginReturnsToTheLoginButton(bool fail, string title, string content, string log, float barValue)
    {
        var store = new ScriptedStoreProvider();
        if (fail)
        {
            store.EnqueueFailure(new StoreLoginException("network down"));
        }
        else
        {
            store.EnqueueCancel();
        }
        using var app = new AppHost(store);
        Bar.Value = 0.6f;

        Click(LoginButton);
        Assert.True(app.WaitForDialog());

        Assert.Equal(title, DialogText("Title"));
        Assert.Equal(content, DialogText("Content/Text"));
        Assert.Equal("OK", DialogText("Buttons/Ok/Text"));
        Assert.False(DialogButtonShown("No"));
        // Still logging in until the notice is dismissed.
        Assert.False(LoginButton.Interactable);
        Assert.True(app.Log.Contains(fail ? LogLevel.Error : LogLevel.Info, log));
        if (fail)
        {
            // The dialog shows only a general text, so the log is where the cause of the failure
            // has to appear.
            Assert.True(app.Log.Contains(LogLevel.Error, "network down"));
        }

        PressDialog("Ok");
        app.Host.Step(2);

        Assert.True(Shown(LoginButton) && LoginButton.Interactable);
        Assert.False(Shown(StartButton));
        Assert.False(Shown(Bar));
        Assert.Equal(barValue, Bar.Value);
        Assert.Empty(app.Store.ComplianceUsers);
    }

    [Fact]
    public void ComplianceOutcomesOnlyShowNotices()
    {
        // Reports are raised from a background thread here, so a notice has to reach the screen
        // through later frames.
        var store = new ScriptedStoreProvider { ReportFromBackgroundThread = true }
            .EnqueueSuccess("u-7")
            .EnqueueComplianceAtStart(500, "passed");
        using var app = new AppHost(store);
        Click(LoginButton);
        app.Host.Step(5);
        // Code 500 is logged with its message but opens no dialog.
        Assert.Equal(0, MessageBox.ActiveCount);
        Assert.True(app.Log.Contains(LogLevel.Info, "code=500, message=passed"));

        store.ReportCompliance(1030, "night");
        Assert.True(app.WaitForDialog());
        Assert.Equal("防沉迷提示", DialogText("Title"));
        Assert.Equal("当前时间段不可进行游戏，请稍后再试或切换账号。", DialogText("Content/Text"));
        Assert.Equal("OK", DialogText("Buttons/Ok/Text"));
        PressDialog("Ok");
        app.Host.Step();
        Assert.True(Shown(StartButton) && StartButton.Interactable);

        // A code without a text of its own falls back to a general one with the code and message
        // put in, here 777 and "abc".
        store.ReportCompliance(777, "abc");
        Assert.True(app.WaitForDialog());
        Assert.Equal("防沉迷状态码：777。abc", DialogText("Content/Text"));
        PressDialog("Ok");
        app.Host.Step();
        Assert.True(Shown(StartButton) && StartButton.Interactable);
        Assert.False(Shown(LoginButton));
        Assert.False(Application.QuitRequested);
    }

    /// <summary>
    /// The provider sends the message "m" with each code and no expected notice contains it, so
    /// these texts depend on the code alone.
    /// </summary>
    [Theory]
    [InlineData(1000, "防沉迷认证已退出，请返回登录界面。")]
    [InlineData(1001, "您选择了切换账号，请返回登录界面重新登录。")]
    [InlineData(1050, "您的可玩时长已用尽，请明天再来或切换账号。")]
    [InlineData(1100, "当前账号因年龄限制无法进入本游戏。")]
    [InlineData(1200, "防沉迷服务请求失败，请检查网络或应用配置信息。")]
    [InlineData(9002, "您中止了实名认证，可在需要时重新发起认证。")]
    public void EveryComplianceCodeHasItsNotice(int code, string notice)
    {
        var store = new ScriptedStoreProvider().EnqueueSuccess("u-8").EnqueueComplianceAtStart(code, "m");
        using var app = new AppHost(store);
        Click(LoginButton);
        Assert.True(app.WaitForDialog());
        Assert.Equal(notice, DialogText("Content/Text"));
    }

    [Fact]
    public void StartRunsTheDriverWhoseFailingStepIsShownAndRetried()
    {
        using var app = new AppHost(new ScriptedStoreProvider().EnqueueSuccess("u-9"));
        Click(LoginButton);
        app.Host.Step(3);
        // A leftover text, so that the empty label asserted later proves that pressing start
        // cleared it.
        VersionLabelWidget().Text = "stale";
        // A package name the package manager refuses makes the first step fail on every attempt.
        Launcher.packageName = "../main";

        Assert.True(Click(StartButton));
        Assert.True(Shown(StartButton));
        // The button stays visible but disabled while an attempt runs, which is why the second
        // press below is refused.
        Assert.False(StartButton.Interactable);
        Assert.False(Click(StartButton));
        Assert.True(app.WaitForDialog());

        Assert.Equal(string.Empty, VersionLabel);
        Assert.Equal("正在初始化...", Status);
        Assert.False(Shown(Bar));
        Assert.Equal("错误", DialogText("Title"));
        Assert.StartsWith("初始化过程中发生异常: ", DialogText("Content/Text"), StringComparison.Ordinal);
        Assert.Equal("OK", DialogText("Buttons/Ok/Text"));
        Assert.Equal("Cancel", DialogText("Buttons/No/Text"));
        Assert.True(app.Log.Contains(LogLevel.Error, "初始化失败，异常: System.ArgumentException"));

        // Either answer starts a new attempt, which fails the same way and asks again.
        Status = "x";
        // The status was just overwritten with a marker, so finding the first step's text again
        // proves that a new attempt ran from the beginning.
        PressDialog("No");
        Assert.True(app.WaitForDialog());
        Assert.Equal("正在初始化...", Status);
        PressDialog("Ok");
        Assert.True(app.WaitForDialog());
        // One line per attempt: the press on start, the answer No and the answer Ok make 3.
        Assert.Equal(3, app.Log.Entries.Count(e => e.Message.StartsWith("初始化失败，异常: ", StringComparison.Ordinal)));
        Assert.False(StartButton.Interactable);
        Assert.False(Application.QuitRequested);
    }

    private static Orvel.Engine.UI.UiText VersionLabelWidget() => Widget<Orvel.Engine.UI.UiText>("Version");

    /// <summary>
    /// Hides the imported AppHost.Status inside this class: reading still goes there, while writing
    /// sets the widget's text so a test can plant a marker.
    /// </summary>
    private static string Status
    {
        get => AppHost.Status;
        set => Widget<Orvel.Engine.UI.UiText>("Status").Text = value;
    }
}
