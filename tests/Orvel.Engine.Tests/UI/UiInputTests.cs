/*
 * Checks how UiSystem and InputRouter turn pointer events, key presses and object paths into
 * button clicks. The tests build real widgets with UiFactory, let click listeners write names to a
 * log, and compare that log with the expected clicks in order. Pointer and scene state are static,
 * so both are reset before and after each test. Coordinates are pixels of a 1280x720 window, whose
 * centre (640, 360) is where widgets at offset (0, 0) sit.
 */
using System.Numerics;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Engine.Input;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class UiInputTests : IDisposable
{
    public UiInputTests()
    {
        EngineHost.Shutdown();
        UiSystem.ResetPointer();
        // Sets the window size while the scene is still empty. Objects that the tests create later
        // are placed against this size when a click or a rect query needs them.
        UiSystem.Layout(1280, 720);
    }

    public void Dispose()
    {
        UiSystem.ResetPointer();
        EngineHost.Shutdown();
    }

    /// <summary>
    /// Creates a 200x60 button, offset from the window's centre, that logs its name when clicked.
    /// Buttons given the same log record their clicks in one common order; without a log, a new one
    /// is made and returned.
    /// </summary>
    private static (UiButton Button, List<string> Log) Button(SceneObject parent, string name, float x, float y, List<string>? log = null)
    {
        log ??= new List<string>();
        var button = UiFactory.CreateButton(parent, name, name, 0.5f, 0.5f, x, y, 200, 60);
        var sink = log;
        button.Click.AddListener(() => sink.Add(name));
        return (button, log);
    }

    /// <summary>
    /// Throws for an object that has no screen rect, such as an inactive one.
    /// </summary>
    private static Vector2 CentreOf(SceneObject obj) => UiSystem.GetScreenRect(obj)!.Value.Center;

    [Fact]
    public void ClickReachesTheTopmostButtonAndItsLabelCountsAsTheButton()
    {
        var screen = UiFactory.CreateCanvas("Screen").Owner;
        var log = new List<string>();
        // Under spans x 540 to 740 and Over, 50 to the right, spans 590 to 790. So x 640 lies on
        // both, 560 only on Under, and (5, 5) on neither.
        var under = Button(screen, "Under", 0, 0, log).Button;
        var over = Button(screen, "Over", 50, 0, log).Button;
        // The overlap belongs to the later (upper) button; the label child forwards to its button.
        Assert.True(UiSystem.ClickAt(new Vector2(640, 360)));
        Assert.True(UiSystem.ClickAt(CentreOf(over.Owner.Find("Text")!)));
        Assert.True(UiSystem.ClickAt(new Vector2(560, 360)));
        Assert.False(UiSystem.ClickAt(new Vector2(5, 5)));
        Assert.Equal(new[] { "Over", "Over", "Under" }, log);
        Assert.Same(under.Owner, UiSystem.ButtonAt(new Vector2(560, 360))!.Owner);
    }

    [Fact]
    public void ReleasingAwayFromThePressedButtonDoesNotClick()
    {
        var screen = UiFactory.CreateCanvas("Screen").Owner;
        var (button, log) = Button(screen, "Start", 0, 0);
        UiSystem.PointerDown(new Vector2(640, 360));
        Assert.Equal(ButtonVisualState.Pressed, button.VisualState);
        // A click needs the press and the release on the same button, so this release reports
        // none.
        Assert.False(UiSystem.PointerUp(new Vector2(10, 10)));
        Assert.Empty(log);
        // The pointer is now elsewhere, so the button is neither pressed nor hovered.
        Assert.Equal(ButtonVisualState.Normal, button.VisualState);
        // Coming back after the release only hovers: the earlier press must not be remembered.
        UiSystem.PointerMove(new Vector2(640, 360));
        Assert.Equal(ButtonVisualState.Hovered, button.VisualState);
    }

    [Fact]
    public void PolledFramesClickWhenTheReleaseAndAMoveAwayShareAFrame()
    {
        var screen = UiFactory.CreateCanvas("Screen").Owner;
        var (_, log) = Button(screen, "Start", 0, 0);
        var on = new Vector2(640, 360);
        var away = new Vector2(10, 10);

        // Held still on the button, then let go and moved away before the next frame read the pointer.
        Assert.False(UiSystem.PointerFrame(on, pressed: true, released: false));
        Assert.False(UiSystem.PointerFrame(on, pressed: false, released: false));
        // The release is judged by where the previous frame saw the pointer, which was on the
        // button. Judging it by the new position would lose the click.
        Assert.True(UiSystem.PointerFrame(away, pressed: false, released: true));
        Assert.Equal(new[] { "Start" }, log);
        // Hover, unlike the click, follows the new position at once.
        Assert.Null(UiSystem.HoveredButton);

        // Dragged away over several frames and released there: no click.
        UiSystem.PointerFrame(on, pressed: true, released: false);
        // This frame sees the pointer away while still pressed, so the release in the next one no
        // longer belongs to the button.
        UiSystem.PointerFrame(away, pressed: false, released: false);
        Assert.False(UiSystem.PointerFrame(away, pressed: false, released: true));
        Assert.Single(log);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    [InlineData("disabled component")]
    public void NonInteractableButtonTakesNoClickAndShieldsWhatIsBeneath(string how)
    {
        var screen = UiFactory.CreateCanvas("Screen").Owner;
        var log = new List<string>();
        Button(screen, "Beneath", 0, 0, log);
        // Created later at the same place, so it covers Beneath completely.
        var top = Button(screen, "Top", 0, 0, log).Button;
        switch (how)
        {
            case "button":
                top.Interactable = false;
                break;
            case "group":
                // The group sits on the button's own object and switches it off without touching
                // the button's own flag.
                top.Owner.AddComponent<CanvasGroup>().Interactable = false;
                break;
            default:
                top.Enabled = false;
                break;
        }
        bool clicked = UiSystem.ClickAt(new Vector2(640, 360));
        // Runs before the log is checked, so the log shows what the pointer click and the path
        // click did together.
        bool byPath = InputRouter.Click("Screen/Top");
        if (how == "disabled component")
        {
            // A disabled component is no button at all: the click goes through to the one beneath.
            Assert.True(clicked);
            // One entry only: it comes from the pointer click, and the path click on Top added
            // nothing.
            Assert.Equal(new[] { "Beneath" }, log);
        }
        else
        {
            Assert.False(clicked);
            // An empty log also shows that Beneath did not receive the click in Top's place.
            Assert.Empty(log);
            Assert.Equal(ButtonVisualState.Disabled, top.VisualState);
        }
        Assert.False(byPath);
    }

    [Fact]
    public void GroupThatDoesNotBlockInputLetsThePointerThrough()
    {
        var screen = UiFactory.CreateCanvas("Screen").Owner;
        var (_, log) = Button(screen, "Beneath", 0, 0);
        var overlay = UiFactory.CreatePanel(screen, "Overlay", 0.5f, 0.5f, 0, 0, 400, 400, UiTheme.PanelColor).Owner;
        // The panel has no button but still takes the pointer, so nothing beneath it is clicked.
        Assert.False(UiSystem.ClickAt(new Vector2(640, 360)));
        overlay.AddComponent<CanvasGroup>().BlocksInput = false;
        Assert.True(UiSystem.ClickAt(new Vector2(640, 360)));
        Assert.Equal(new[] { "Beneath" }, log);
    }

    [Fact]
    public void ModalDialogBlocksPointerAndPathClicksBeneathItUntilItCloses()
    {
        var screen = UiFactory.CreateCanvas("Screen").Owner;
        // The button's centre is at y 610, below the dialog's panel, which ends at 540 (360 high
        // about the centre). What blocks it is the dialog's root, which covers the whole window.
        var (start, log) = Button(screen, "Start", 0, 250);
        var dialog = UiFactory.CreateDialog();
        dialog.Find("Buttons/Ok")!.GetComponent<UiButton>()!.Click.AddListener(() => log.Add("Ok"));
        var startPoint = CentreOf(start.Owner);

        Assert.False(UiSystem.ClickAt(startPoint));
        // Clicks by path obey the dialog too, although they involve no pointer position.
        Assert.False(InputRouter.Click("Screen/Start"));
        Assert.True(UiSystem.IsBlocked(start.Owner));
        Assert.Null(UiSystem.ButtonAt(startPoint));
        Assert.True(UiSystem.ClickAt(CentreOf(dialog.Find("Buttons/Ok")!)));
        // The dialog's own buttons stay reachable in both ways while it blocks the rest.
        Assert.True(InputRouter.Click("MessageBox/Buttons/Ok"));

        // Deactivating the dialog is enough to lift the block.
        dialog.SetActive(false);
        Assert.True(UiSystem.ClickAt(startPoint));
        Assert.Equal(new[] { "Ok", "Ok", "Start" }, log);
    }

    [Fact]
    public void EnterAndEscapePressTheTopmostDialogsButtons()
    {
        var log = new List<string>();
        // The second argument is the sort order; the higher one, 101, is on top and gets the keys.
        var lower = UiFactory.CreateDialog("Lower", 100);
        var upper = UiFactory.CreateDialog("Upper", 101);
        foreach (var (d, n) in new[] { (lower, "lower"), (upper, "upper") })
        {
            d.Find("Buttons/Ok")!.GetComponent<UiButton>()!.Click.AddListener(() => log.Add(n + " ok"));
            d.Find("Buttons/No")!.GetComponent<UiButton>()!.Click.AddListener(() => log.Add(n + " no"));
        }
        // Enter presses Ok and Escape presses No, and only in the topmost active dialog.
        Assert.True(UiSystem.PressKey(UiKey.Enter));
        Assert.True(UiSystem.PressKey(UiKey.Escape));
        upper.SetActive(false);
        Assert.True(UiSystem.PressKey(UiKey.Escape));
        // With its No button hidden, Escape has nothing to press.
        lower.Find("Buttons/No")!.SetActive(false);
        Assert.False(UiSystem.PressKey(UiKey.Escape));
        // A key finds the button but may not press it while it is not interactable, so the call
        // reports false and logs nothing.
        lower.Find("Buttons/Ok")!.GetComponent<UiButton>()!.Interactable = false;
        Assert.False(UiSystem.PressKey(UiKey.Enter));
        Assert.Equal(new[] { "upper ok", "upper no", "lower no" }, log);
    }

    [Fact]
    public void ClickListenersAddRemoveAndSurviveChangesAndFailures()
    {
        var screen = UiFactory.CreateCanvas("Screen").Owner;
        var button = UiFactory.CreateButton(screen, "B", "B", 0.5f, 0.5f, 0, 0, 100, 40);
        var log = new List<string>();
        void First() => log.Add("first");
        void Second() => log.Add("second");
        void Thrower() => throw new InvalidOperationException("listener failed");
        void RemovesSecond()
        {
            log.Add("remover");
            // Naming a local function again may create a new delegate, so removal has to match by
            // delegate equality rather than by reference.
            button.Click.RemoveListener(Second);
        }
        button.Click.AddListener(First);
        button.Click.AddListener(Thrower);
        button.Click.AddListener(RemovesSecond);
        button.Click.AddListener(Second);
        using (var capture = EngineLog.Capture())
        {
            // The exception of one listener goes to the log. It neither reaches the caller nor
            // stops the listeners after it, and the click still counts.
            Assert.True(InputRouter.Click(button.Owner));
            Assert.Contains(capture.Entries, e => e.Message.Contains("listener failed"));
        }
        // Removal during a click takes effect on the next one.
        Assert.Equal(new[] { "first", "remover", "second" }, log);
        log.Clear();
        button.Click.RemoveListener(Thrower);
        InputRouter.Click(button.Owner);
        Assert.Equal(new[] { "first", "remover" }, log);
        button.Click.RemoveAllListeners();
        Assert.Equal(0, button.Click.ListenerCount);
        // A click succeeds when the button accepts it, even if nobody listens; the log keeps its
        // two entries.
        Assert.True(InputRouter.Click(button.Owner));
        Assert.Equal(2, log.Count);
    }
}
