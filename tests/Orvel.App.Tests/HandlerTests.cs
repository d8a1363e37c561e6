/*
 * Calls the callbacks that the launcher hands to its driver and reads the result from the start
 * screen. No driver runs: each test starts an AppHost, takes the package or scene callbacks from
 * Launcher and invokes one directly. Handlers that only set widgets are checked at once. Those
 * that open a dialog return a task, which the tests hold while they press a button and step the
 * host until it completes.
 */
using Orvel.Assets;
using Orvel.Core;
using Orvel.Core.Update;
using static Orvel.App.Tests.AppHost;

namespace Orvel.App.Tests;

/// <summary>The driver's handlers acting on the real start screen's widgets.</summary>
[Collection(AppTestCollection.Name)]
public sealed class HandlerTests
{
    /// <summary>
    /// The rows sit on halves to pin the rounding: 12.5 goes down to 12 and 37.5 up to 38, both
    /// even. In the same way 0.5 becomes 0 and 1.5 becomes 2, where rounding halves away from zero
    /// would give 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.005f, "0%")]
    [InlineData(0.015f, "2%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    public void ProgressShowsAWholePercentWithHalvesToEven(float progress, string expected)
    {
        using var app = new AppHost();
        // The 3 and 1 appear as "1/3", total first in the arguments but last in the text. The last
        // argument is 1,048,576 bytes, or 1024 * 1024, and shows as 1.00MB ahead of the slash.
        Launcher.CreatePackageCallbacks().OnDownloadProgress!(new DownloadProgress("main", progress, 3, 1, 0, 1_048_576));
        Assert.Equal(expected, Percent);
        Assert.Equal(progress, Bar.Value);
        Assert.Equal("正在下载文件 1/3 (1.00MB/0.00MB)", Status);

        // The scene handler must give the same rounding and bar value, while the bar itself keeps
        // the unrounded number.
        Launcher.CreateSceneCallbacks().OnProgressUpdate!(progress);
        Assert.Equal(expected, Percent);
        Assert.Equal(progress, Bar.Value);
    }

    [Fact]
    public void TheVersionLabelJoinsAppAndPackageVersions()
    {
        using var app = new AppHost(version: "1.2.0");
        Launcher.CreatePackageCallbacks().OnVersionUpdate!("2025-10-14-1");
        Assert.Equal("v1.2.0.2025-10-14-1", VersionLabel);
    }

    /// <summary>
    /// The numbers are cast to the enum. 7 and -1 stand for values outside the named ones and must
    /// fall back to the unknown-status text instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "正在初始化资源包...")]
    [InlineData(1, "正在获取资源包版本...")]
    [InlineData(2, "正在更新资源清单...")]
    [InlineData(3, "正在检查需要下载的资源...")]
    [InlineData(4, "正在下载资源...")]
    [InlineData(5, "资源包初始化完成")]
    [InlineData(6, "初始化失败")]
    [InlineData(7, "未知状态")]
    [InlineData(-1, "未知状态")]
    public void PackageStatusTexts(int status, string expected)
    {
        using var app = new AppHost();
        Launcher.CreatePackageCallbacks().OnStatusUpdate!((PackageInitializationStatus)status);
        Assert.Equal(expected, Status);
    }

    [Theory]
    [InlineData(0, "正在加载场景...")]
    [InlineData(1, "场景加载完成")]
    [InlineData(2, "场景加载失败")]
    [InlineData(3, "未知状态")]
    [InlineData(-5, "未知状态")]
    public void SceneStatusTexts(int status, string expected)
    {
        using var app = new AppHost();
        Launcher.CreateSceneCallbacks().OnStatusUpdate!((SceneLoadStatus)status);
        Assert.Equal(expected, Status);
    }

    [Theory]
    [InlineData(true, "Ok")]
    [InlineData(false, "No")]
    public void TheDownloadPromptAsksWithCountAndMegabytes(bool expected, string press)
    {
        using var app = new AppHost();
        // AsTask lets the pending answer be polled while frames run and its Result be read
        // afterwards. The dialog is already up when the call returns, so its texts are read
        // without a step.
        var answer = Launcher.CreatePackageCallbacks().OnDownloadPrompt!(3, 1_048_576).AsTask();

        Assert.Equal("提示", DialogText("Title"));
        Assert.Equal("需要下载 3 个文件，总大小 1.00MB。开始下载？", DialogText("Content/Text"));
        Assert.Equal("下载", DialogText("Buttons/Ok/Text"));
        Assert.Equal("Cancel", DialogText("Buttons/No/Text"));
        PressDialog(press);
        // The press alone need not finish the task, so up to 10 frames are run before the result
        // is read.
        Assert.True(app.Host.RunUntilCompleted(answer, 10));
        Assert.Equal(expected, answer.Result);
    }

    [Fact]
    public void ZeroBytesShowAsZeroMegabytes()
    {
        using var app = new AppHost();
        // The answer is dropped because only the text matters here. The open dialog is closed when
        // the AppHost is disposed.
        _ = Launcher.CreatePackageCallbacks().OnDownloadPrompt!(0, 0);
        Assert.Equal("需要下载 0 个文件，总大小 0.00MB。开始下载？", DialogText("Content/Text"));
    }

    [Fact]
    public void DownloadStartAndCompleteSetTheBar()
    {
        using var app = new AppHost();
        var callbacks = Launcher.CreatePackageCallbacks();
        // Puts in values other than the expected ones first, so the checks below fail if the start
        // handler leaves the widgets alone.
        Widget<Orvel.Engine.UI.UiText>("Percent").Text = "40%";
        Bar.Value = 0.4f;

        callbacks.OnDownloadStart!();
        Assert.True(Shown(Bar));
        Assert.Equal("正在下载...", Status);
        Assert.Equal(string.Empty, Percent);
        Assert.Equal(0f, Bar.Value);

        callbacks.OnDownloadComplete!();
        Assert.Equal("下载完成，正在加载...", Status);
        Assert.Equal("100%", Percent);
        Assert.Equal(1f, Bar.Value);
    }

    /// <summary>
    /// A null last value means the dialog has no second button. The package error shows its message
    /// bare, the scene error puts a prefix before it and offers a retry.
    /// </summary>
    [Theory]
    [InlineData(false, "警告", "disk full", "OK", null)]
    [InlineData(true, "错误", "场景加载失败: disk full", "重试", "Cancel")]
    public void ErrorHandlersShowTheirDialogAndWaitForIt(bool scene, string title, string content, string ok, string? no)
    {
        using var app = new AppHost();
        var error = new InvalidOperationException("disk full");
        var shown = (scene ? Launcher.CreateSceneCallbacks().OnError! : Launcher.CreatePackageCallbacks().OnError!)(error).AsTask();

        // One frame passes without an answer to show that the handler waits for the dialog and
        // doesn't merely open it.
        app.Host.Step();
        Assert.False(shown.IsCompleted);
        Assert.Equal(title, DialogText("Title"));
        Assert.Equal(content, DialogText("Content/Text"));
        Assert.Equal(ok, DialogText("Buttons/Ok/Text"));
        Assert.Equal(no != null, DialogButtonShown("No"));
        // The scene dialog is answered with its Cancel button, the package dialog with its only
        // one.
        PressDialog(no != null ? "No" : "Ok");
        Assert.True(app.Host.RunUntilCompleted(shown, 10));
        // A faulted task also counts as completed, so success is checked separately.
        Assert.True(shown.IsCompletedSuccessfully);
    }
}
