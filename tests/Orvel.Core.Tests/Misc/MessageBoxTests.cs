/*
 * Checks the life of a message box from Show through the answer to the pool, in a headless engine.
 * Each test opens a DialogHost, which clears the static dialog state before and after, then shows
 * dialogs, presses their buttons and steps frames by hand. Show returns an awaitable answer: true
 * for OK, false for No, Escape or a dialog that could not be made, and cancellation when dialogs
 * are closed from outside. Answered dialogs return to a pool of at most ten and are reused by
 * later calls.
 */
using System.Numerics;
using Orvel.Core.Misc;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Input;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Core.Tests.Misc;

/// <summary>
/// MessageBox, its pool and the engine are static, so tests running side by side would see each
/// other's dialogs.
/// </summary>
[Collection(EngineTestCollection.Name)]
public sealed class MessageBoxTests
{
    /// <summary>
    /// The two texts treat null differently: a null OK text falls back to the label OK, while a
    /// null No text hides that button. A null okLabel in a row means the label is not checked.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "OK", false)]
    [InlineData("", "Cancel", false, null, true)]
    [InlineData("下载", "Cancel", true, "下载", true)]
    [InlineData("确定", null, true, "确定", false)]
    public void ButtonsShownFollowTheTexts(string? ok, string? no, bool okShown, string? okLabel, bool noShown)
    {
        using var env = new DialogHost();
        _ = MessageBox.Show(null, null, ok, no);
        var dialog = DialogHost.SingleDialog();

        Assert.Equal("", DialogHost.TextAt(dialog, "Title"));
        Assert.Equal("", DialogHost.TextAt(dialog, "Content/Text"));
        Assert.Equal(okShown, dialog.Find("Buttons/Ok")!.ActiveSelf);
        Assert.Equal(noShown, dialog.Find("Buttons/No")!.ActiveSelf);
        if (okLabel != null)
        {
            Assert.Equal(okLabel, DialogHost.TextAt(dialog, "Buttons/Ok/Text"));
        }

        // The buttons shown are laid out for their count: one is centred, two sit either side of the centre.
        env.Host.Step(20);
        // DialogHost lays the screen out 1280 wide, so 640 is the horizontal centre in the checks
        // below.
        var okRect = UiSystem.GetScreenRect(dialog.Find("Buttons/Ok")!);
        var noRect = UiSystem.GetScreenRect(dialog.Find("Buttons/No")!);
        if (okShown && noShown)
        {
            // Compares the facing edges, not the centres, so buttons that overlap the middle fail
            // as well.
            Assert.True(noRect!.Value.Right < 640 && okRect!.Value.X > 640, $"No {noRect} should be left of OK {okRect}");
        }
        else
        {
            var single = (okShown ? okRect : noRect)!.Value;
            Assert.Equal(640f, single.Center.X, 1f);
        }
    }

    [Fact]
    public void ADoublePressCompletesOnceAndClosesOnce()
    {
        using var env = new DialogHost();
        // The answer is turned into a Task at once, because a Task keeps its result after the
        // dialog has gone back to the pool, and the awaitable itself is tied to one use of the
        // dialog.
        var answer = MessageBox.Show("提示", "内容", "OK", "Cancel").AsTask();
        var dialog = DialogHost.SingleDialog();

        // The first press settles the answer. Later presses must report false on either button, or
        // a quick second click could change the answer or pool the dialog twice.
        Assert.True(DialogHost.Press(dialog, "Ok"));
        Assert.False(DialogHost.Press(dialog, "Ok"));
        Assert.False(DialogHost.Press(dialog, "No"));
        Assert.True(env.Host.RunUntilCompleted(answer, 10));

        Assert.True(answer.Result);
        Assert.Equal(0, MessageBox.ActiveCount);
        Assert.Equal(1, MessageBox.PooledCount);
        Assert.False(dialog.ActiveSelf);
    }

    [Fact]
    public void NoAnswersFalseAndTheDialogBlocksWhatLiesUnderIt()
    {
        using var env = new DialogHost();
        var screen = UiFactory.CreateCanvas("Screen").Owner;
        // Placed at the screen centre, where the dialog opens over it.
        var under = UiFactory.CreateButton(screen, "Under", "Under", 0.5f, 0.5f, 0, 0, 200, 60);
        int underClicks = 0;
        under.Click.AddListener(() => underClicks++);

        var answer = MessageBox.Show("t", "c", "OK", "Cancel").AsTask();
        env.Host.Step(20);
        // The click is refused because the dialog lies on top, and the counter checked further
        // down shows that no listener ran.
        Assert.False(InputRouter.Click(under.Owner));
        // Escape gives the same answer as the No button.
        Assert.True(UiSystem.PressKey(UiKey.Escape));
        Assert.True(env.Host.RunUntilCompleted(answer, 10));
        Assert.False(answer.Result);
        Assert.Equal(0, underClicks);

        // After one more frame the button takes clicks again, so the closed dialog no longer
        // blocks input. The count of one also shows that the refused click was not merely delayed.
        env.Host.Step();
        Assert.True(InputRouter.Click(under.Owner));
        Assert.Equal(1, underClicks);
    }

    /// <summary>
    /// Eleven dialogs are open at once, one more than the pool keeps, so the last one to close has
    /// no place.
    /// </summary>
    [Fact]
    public void APoolHoldsTenAndAnEleventhClosedDialogIsDestroyed()
    {
        using var env = new DialogHost();
        var answers = Enumerable.Range(0, 11).Select(i => MessageBox.Show("t" + i, "c").AsTask()).ToList();
        Assert.Equal(11, MessageBox.ActiveCount);
        var dialogs = MessageBox.Shown.Select(b => b.Object!).ToList();
        Assert.Equal(11, dialogs.Distinct().Count());

        // Each dialog is modal over the earlier ones, so they are answered from the top down.
        Assert.False(DialogHost.Press(dialogs[0], "Ok"));
        // Closing runs from index 10 down to 0. Dialogs 10 to 1 fill the ten places, which is why
        // dialogs[0], shown first but closed last, is the one destroyed.
        for (int i = dialogs.Count - 1; i >= 0; i--)
        {
            Assert.True(DialogHost.Press(dialogs[i], "Ok"));
        }
        env.Host.Step();

        Assert.All(answers, a => Assert.True(a.IsCompletedSuccessfully && a.Result));
        Assert.Equal(0, MessageBox.ActiveCount);
        Assert.Equal(10, MessageBox.PooledCount);
        Assert.True(dialogs[0].IsDestroyed);
        Assert.Equal(10, dialogs.Count(d => !d.IsDestroyed));
    }

    [Fact]
    public void CloseAllCancelsTheAwaitingCodeAndPoolsTheDialog()
    {
        using var env = new DialogHost();
        // Takes the Task before CloseAll, so the cancellation has waiting code to reach.
        var answer = Await(MessageBox.Show("t", "c", "OK", "Cancel"));

        MessageBox.CloseAll();
        // True here means the task has ended, and a cancelled task counts as ended.
        Assert.True(env.Host.RunUntilCompleted(answer, 10));

        // GetResult throws the cancellation itself, where Result would wrap it in an
        // AggregateException. ThrowsAny also accepts the derived TaskCanceledException.
        var error = Assert.ThrowsAny<OperationCanceledException>(() => answer.GetAwaiter().GetResult());
        Assert.NotNull(error);
        Assert.Equal(0, MessageBox.ActiveCount);
        Assert.Equal(1, MessageBox.PooledCount);
    }

    [Fact]
    public void AReusedDialogComesBackFreshAndRejectsItsOldAwaitable()
    {
        using var env = new DialogHost();
        // Kept as the raw awaitable, not a Task, because the test reads it again after the dialog
        // has been reused.
        var first = MessageBox.Show("旧标题", "旧内容", "OK", "Cancel");
        var dialog = DialogHost.SingleDialog();
        env.Host.Step(30);
        // Thirty frames of a sixtieth of a second give the opening animation time to reach full
        // size.
        Assert.Equal(Vector3.One, dialog.LocalScale);
        DialogHost.Press(dialog, "No");
        // Readable without stepping a frame, so the press itself completes the answer.
        Assert.False(first.GetAwaiter().GetResult());

        var second = MessageBox.Show("新标题", "新内容", "确定", null).AsTask();

        Assert.Same(dialog, DialogHost.SingleDialog());
        Assert.True(dialog.ActiveSelf);
        // No frame has run since the second Show, so this is the starting scale. A reused dialog
        // that kept its old scale of one would fail here.
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), dialog.LocalScale);
        Assert.Equal("新标题", DialogHost.TextAt(dialog, "Title"));
        Assert.Equal("新内容", DialogHost.TextAt(dialog, "Content/Text"));
        Assert.Equal("确定", DialogHost.TextAt(dialog, "Buttons/Ok/Text"));
        Assert.False(dialog.Find("Buttons/No")!.ActiveSelf);
        Assert.True(dialog.IsKeptAcrossScenes);

        // The kept awaitable belongs to the earlier use: the token check rejects it.
        Assert.Throws<InvalidOperationException>(() => first.GetAwaiter().GetResult());
        Assert.Throws<InvalidOperationException>(() => first.Status);

        DialogHost.Press(dialog, "Ok");
        Assert.True(env.Host.RunUntilCompleted(second, 10));
        Assert.True(second.Result);
    }

    [Fact]
    public void DisposeEmptiesEverythingAndTheNextShowMakesANewDialog()
    {
        using var env = new DialogHost();
        var pooled = PooledDialog();
        // Show takes the pooled dialog out again, so pooled is now the open dialog, and Dispose
        // meets it with code still waiting for its answer.
        var shown = Await(MessageBox.Show("c", "d"));

        MessageBox.Dispose();
        env.Host.Step();

        Assert.Equal(0, MessageBox.ActiveCount);
        Assert.Equal(0, MessageBox.PooledCount);
        Assert.True(pooled.IsDestroyed);
        // Waiting code is cancelled, not answered false, so it can tell a shutdown from a user's
        // No.
        Assert.ThrowsAny<OperationCanceledException>(() => shown.GetAwaiter().GetResult());

        _ = MessageBox.Show("e", "f");
        var fresh = DialogHost.SingleDialog();
        Assert.NotSame(pooled, fresh);
        Assert.Equal("e", DialogHost.TextAt(fresh, "Title"));
    }

    [Fact]
    public void APooledDialogThatFailsRevalidationIsDroppedAndTheNextShowMakesANewOne()
    {
        using var env = new DialogHost();
        var pooled = PooledDialog();
        // Damages the dialog while it waits in the pool. The next Show takes it out and must
        // notice the missing label.
        SceneObject.DestroyImmediate(pooled.Find("Buttons/No/Text"));

        var answer = MessageBox.Show("c", "d", "OK", "Cancel");

        // Completed without a frame, so code awaiting a dialog that cannot be shown does not hang.
        Assert.True(answer.IsCompleted);
        Assert.False(answer.GetAwaiter().GetResult());
        Assert.True(env.Log.Contains(LogLevel.Error, "Failed to create MessageBox: The MessageBox template lacks required components"));
        Assert.Equal(0, MessageBox.ActiveCount);
        // The damaged dialog must not return to the pool, or later calls would meet it again.
        Assert.Equal(0, MessageBox.PooledCount);
        Assert.False(pooled.ActiveSelf);

        var next = MessageBox.Show("e", "f").AsTask();
        var fresh = DialogHost.SingleDialog();
        Assert.NotSame(pooled, fresh);
        Assert.True(DialogHost.Press(fresh, "Ok"));
        Assert.True(env.Host.RunUntilCompleted(next, 10));
        Assert.True(next.Result);
    }

    [Fact]
    public void DialogsShownOrDisposedFromTheAnswerAreHandledCleanly()
    {
        using var env = new DialogHost();
        // Chain runs up to its first await before it returns, so the first dialog is already open
        // on the next line.
        var chain = Chain();
        var first = DialogHost.SingleDialog();
        DialogHost.Press(first, "Ok");
        env.Host.Step();

        // The answer's continuation showed the next dialog; the answered one went back to the pool.
        var second = DialogHost.SingleDialog();
        Assert.Equal("second", DialogHost.TextAt(second, "Title"));
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, MessageBox.PooledCount);

        // This answer resumes Chain, which calls Dispose while the second dialog is still being
        // closed. The dialog must then be destroyed and not put into the pool that was just
        // emptied.
        DialogHost.Press(second, "Ok");
        Assert.True(env.Host.RunUntilCompleted(chain, 10));
        env.Host.Step();
        Assert.Equal(0, MessageBox.ActiveCount);
        Assert.Equal(0, MessageBox.PooledCount);
        Assert.True(second.IsDestroyed);

        // A pool that was never handed a destroyed dialog shows the next one normally.
        var next = MessageBox.Show("again", "z").AsTask();
        DialogHost.Press(DialogHost.SingleDialog(), "Ok");
        Assert.True(env.Host.RunUntilCompleted(next, 10));
        Assert.True(next.Result);

        static async Task Chain()
        {
            await MessageBox.Show("first", "x");
            await MessageBox.Show("second", "y");
            MessageBox.Dispose();
        }
    }

    [Fact]
    public void WithoutATemplateShowAnswersFalseAtOnce()
    {
        // A new empty folder as the resources path means the template cannot be found.
        string empty = Directory.CreateTempSubdirectory("orvel-noresources").FullName;
        using var env = new DialogHost(resourcesPath: empty);

        var answer = MessageBox.Show("t", "c", "OK", null);

        Assert.True(answer.IsCompleted);
        Assert.False(answer.GetAwaiter().GetResult());
        Assert.Equal(0, MessageBox.ActiveCount);
        Assert.True(env.Log.Contains(LogLevel.Error, "Cannot show MessageBox: "));
    }

    [Fact]
    public void ATemplateWithoutAWidgetAnswersFalseAndLogs()
    {
        string folder = Directory.CreateTempSubdirectory("orvel-badtemplate").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "Prefabs"));
        // Starts from the app's real template, so the removed label is the only thing wrong with
        // it.
        string text = File.ReadAllText(Path.Combine(DialogHost.AppResources, "Prefabs", "MessageBox.template.json"));
        // The No button's label loses its text component.
        text = text.Replace("""{ "name": "Text", "components": [ { "type": "Orvel.Engine.UI.UiText, Orvel.Engine", "fields": { "Text": "Cancel", "FontSize": 24, "Alignment": "Center", "Wrap": false } } ] }""", """{ "name": "Text" }""");
        // Replace returns the text unchanged if the fragment no longer matches the template
        // exactly, spacing included. The dialog would then open normally and the completion check
        // below would fail, so the fragment must follow changes to the template.
        File.WriteAllText(Path.Combine(folder, "Prefabs", "MessageBox.template.json"), text);
        using var env = new DialogHost(resourcesPath: folder);

        var answer = MessageBox.Show("t", "c");

        Assert.True(answer.IsCompleted);
        Assert.False(answer.GetAwaiter().GetResult());
        Assert.True(env.Log.Contains(LogLevel.Error, "Failed to create MessageBox: "));
        Assert.True(env.Log.Contains(LogLevel.Error, "lacks required components"));
        Assert.Equal(0, MessageBox.ActiveCount);
    }

    /// <summary>Shows a dialog and answers it, so it waits in the pool; returns its object.</summary>
    private static SceneObject PooledDialog()
    {
        // The answer is dropped because only the pooled object matters. No other dialog may be
        // open, since SingleDialog throws when there is more than one.
        _ = MessageBox.Show("a", "b");
        var dialog = DialogHost.SingleDialog();
        Assert.True(DialogHost.Press(dialog, "Ok"));
        return dialog;
    }

    private static Task<bool> Await(Orvel.Engine.Async.GameTask<bool> task) => task.AsTask();
}
