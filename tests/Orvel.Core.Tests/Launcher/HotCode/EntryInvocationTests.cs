/*
 * Checks how the launcher finds a hot-update entry method by type and method name, calls it and
 * reacts to its outcome. Start points a fresh launcher at the names under test and hands back the
 * running task, while a DialogHost supplies the engine whose frames the test steps, the log and
 * the message boxes. Calls and Finished read static collections inside the loaded module by
 * reflection, so a test sees what the entry itself recorded. Those collections outlive a single
 * test, which is why counts are compared with a value read beforehand.
 */
using System.Reflection;
using Orvel.Core.Misc;
using Orvel.Core.Tests.Misc;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Orvel.HotCode;

namespace Orvel.Core.Tests.Launcher.HotCode;

/// <summary>Finding and invoking the hot-update module's entry method.</summary>
[Collection(EngineTestCollection.Name)]
public sealed class EntryInvocationTests : IClassFixture<HotCodeWorkspace>
{
    private readonly Assembly _module;

    /// <summary>
    /// xUnit builds this class anew for each case but shares the workspace, so the same image is
    /// loaded repeatedly and the counters in the module keep growing.
    /// </summary>
    public EntryInvocationTests(HotCodeWorkspace workspace) =>
        _module = CodeLoader.Shared.LoadModule(workspace.ModuleImage).Assembly;

    [Theory]
    [InlineData("RunGame")]
    [InlineData("RunValueTask")]
    [InlineData("RunTask")]
    public void AnAwaitableEntryIsAwaitedOverTheFrameLoop(string method)
    {
        using var env = new DialogHost();
        int before = Calls(method);

        var run = Start(method);
        // The count has already risen before any frame is stepped, so the entry's first part runs
        // inside Start itself.
        Assert.Equal(before + 1, Calls(method));
        Assert.False(run.IsCompleted);
        env.Host.Step();
        // One frame is not enough: the task must stay pending here and end on the second step,
        // which shows that the launcher waits for the entry rather than just starting it.
        Assert.False(run.IsCompleted);
        env.Host.Step();

        Assert.True(run.IsCompletedSuccessfully);
        Assert.True(Finished(method));
        Assert.Equal(before + 1, Calls(method));
        Assert.Equal(0, MessageBox.ActiveCount);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void APlainResultIsCalledOnceAndCompletesAtOnce()
    {
        using var env = new DialogHost();
        int plain = Calls("Plain");
        int withResult = Calls("TaskWithResult");

        Assert.True(Start("Plain").IsCompletedSuccessfully);
        // A task that carries a result is not one of the awaited kinds: it is started and left to run.
        Assert.True(Start("TaskWithResult").IsCompletedSuccessfully);

        Assert.Equal(plain + 1, Calls("Plain"));
        Assert.Equal(withResult + 1, Calls("TaskWithResult"));
        Assert.Equal(0, MessageBox.ActiveCount);
        Assert.False(Application.QuitRequested);
    }

    /// <summary>
    /// The rows fail at different points: no such type, a type without the method, an instance
    /// method, and a method that is not public.
    /// </summary>
    [Theory]
    [InlineData("HotUpdate.Code.Missing", "RunGame")]
    [InlineData("HotUpdate.Code.NoEntry", "RunGame")]
    [InlineData("HotUpdate.Code.EntryPoint", "NotStatic")]
    [InlineData("HotUpdate.Code.EntryPoint", "NotPublic")]
    public void AMissingEntryShowsTheContactNoticeThenQuits(string type, string method)
    {
        using var env = new DialogHost();
        // Calls looks at EntryPoint whatever type the row names, so the final comparison also
        // shows that a wrong type name does not fall back to EntryPoint.RunGame.
        int before = Calls(method);

        var run = Start(method, type);

        Assert.True(env.Host.RunUntil(() => MessageBox.ActiveCount == 1, 10));
        var dialog = DialogHost.SingleDialog();
        Assert.Equal("错误", DialogHost.TextAt(dialog, "Title"));
        Assert.Equal("代码异常，请联系客服", DialogHost.TextAt(dialog, "Content/Text"));
        Assert.False(dialog.Find("Buttons/Ok")!.ActiveSelf);
        Assert.Equal("Cancel", DialogHost.TextAt(dialog, "Buttons/No/Text"));
        Assert.False(Application.QuitRequested);

        DialogHost.Press(dialog, "No");
        Assert.True(env.Host.RunUntil(() => run.IsCompleted, 10));
        Assert.True(run.IsCompletedSuccessfully);
        Assert.True(Application.QuitRequested);
        Assert.Equal(before, Calls(method));
    }

    /// <summary>
    /// The entry fails while being called, after it has been awaited, or before it runs at all; in
    /// the last case the message is reflection's own, because the call passes no matching argument.
    /// </summary>
    [Theory]
    [InlineData("Throws", "entry exploded")]
    [InlineData("FailsLater", "failed a frame later")]
    [InlineData("TakesArgument", "Parameter count mismatch.")]
    public void AFailingEntryIsLoggedShownAndQuits(string method, string message)
    {
        using var env = new DialogHost();

        var run = Start(method);

        Assert.True(env.Host.RunUntil(() => MessageBox.ActiveCount == 1, 10));
        var dialog = DialogHost.SingleDialog();
        Assert.Equal("错误", DialogHost.TextAt(dialog, "Title"));
        Assert.Equal("函数调用失败: " + message, DialogHost.TextAt(dialog, "Content/Text"));
        Assert.Equal("退出", DialogHost.TextAt(dialog, "Buttons/Ok/Text"));
        Assert.False(dialog.Find("Buttons/No")!.ActiveSelf);
        var line = Assert.Single(env.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("调用热更新方法 " + method + " 失败: ", line.Message);
        // The full text of the entry's own error, with its stack trace.
        Assert.Contains(message, line.Message);
        Assert.Contains(" at ", line.Message);
        // Reflection wraps an exception thrown by the invoked method, so the launcher has to log
        // the inner error and not the wrapper.
        Assert.DoesNotContain(nameof(TargetInvocationException), line.Message);
        Assert.False(Application.QuitRequested);

        DialogHost.Press(dialog, "Ok");
        Assert.True(env.Host.RunUntil(() => run.IsCompleted, 10));
        // The task ends without a fault although the entry failed: the dialog and the quit request
        // carry the failure.
        Assert.True(run.IsCompletedSuccessfully);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void AnAmbiguousEntryLookupReachesTheCaller()
    {
        using var env = new DialogHost();

        var run = Start("Twice");

        // Lookup by name alone cannot choose between overloads. No frame is stepped, so the fault
        // must already be in the task; a pending task would have a null Exception and fail here.
        Assert.IsType<AmbiguousMatchException>(run.Exception?.GetBaseException());
        Assert.Equal(0, MessageBox.ActiveCount);
        Assert.Equal(0, Calls("Twice"));
    }

    /// <summary>
    /// The names must be set before LoadHotCode, which reads them; AsTask gives the tests a task
    /// whose state and exception they can inspect.
    /// </summary>
    private Task Start(string method, string type = "HotUpdate.Code.EntryPoint")
    {
        var launcher = HotCodeWorkspace.Launcher();
        launcher.hotUpdateClassName = type;
        launcher.hotUpdateMethodName = method;
        return launcher.LoadHotCode(_module).AsTask();
    }

    private Type Entry => _module.GetType("HotUpdate.Code.EntryPoint")!;

    /// <summary>
    /// A method that has not been recorded counts as 0, so names absent from the dictionary need no
    /// special case.
    /// </summary>
    private int Calls(string method) =>
        ((Dictionary<string, int>)Entry.GetField("Calls")!.GetValue(null)!).GetValueOrDefault(method);

    private bool Finished(string method) =>
        ((HashSet<string>)Entry.GetField("Finished")!.GetValue(null)!).Contains(method);
}
