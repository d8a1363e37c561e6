/*
 * Checks the screen rectangles that UiSystem.Layout computes from anchors, offsets, sizes and
 * local scale. Layout units are those of a 1280x720 reference window and are scaled to the real
 * one, so expected values are reference numbers times that scale. Each test builds objects, runs
 * Layout with a window size and reads the rects back. Layout has to come after the objects are set
 * up, and the host is shut down around each test.
 */
using Orvel.Engine.Hosting;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class UiLayoutTests : IDisposable
{
    public UiLayoutTests() => EngineHost.Shutdown();

    public void Dispose() => EngineHost.Shutdown();

    public static TheoryData<float, float, float, float, float, float> CentredPanel => new()
    {
        // window w, h -> panel x, y, w, h (600x320 reference panel, centred)
        { 1280, 720, 340, 200, 600, 320 },
        { 1920, 1080, 510, 300, 900, 480 },
        // Wider than 16:9: the reference height fits, so the scale is 1 and the panel stays centred.
        { 1600, 720, 500, 200, 600, 320 },
    };

    [Theory]
    [MemberData(nameof(CentredPanel))]
    public void CentredPanelKeepsItsPlaceAndScalesWithTheWindow(float w, float h, float x, float y, float pw, float ph)
    {
        var root = UiFactory.CreateCanvas("Screen").Owner;
        var panel = UiFactory.CreatePanel(root, "Panel", 0.5f, 0.5f, 0, 0, 600, 320, UiTheme.PanelColor);
        // At 1920x1080 the scale is 1.5: 600x320 becomes 900x480, and centring gives x = (1920 -
        // 900) / 2 = 510 and y = (1080 - 480) / 2 = 300.
        UiSystem.Layout(w, h);
        Assert.Equal(new UiRect(x, y, pw, ph), panel.Owner.GetComponent<RectLayout>()!.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    public void StretchedAndEdgeAnchoredRectsFollowTheWindow(float w, float h, float s)
    {
        var root = UiFactory.CreateCanvas("Screen").Owner;
        var inset = UiFactory.CreateStretched(root, "Inset", 20);
        // Bottom-centre anchor and pivot, 40 units above the bottom edge.
        var bar = UiFactory.CreateRect(root, "Bar", 0.5f, 1f, 0, -40, 800, 24);
        // Top-left anchor.
        var label = UiFactory.CreateRect(root, "Label", 0f, 0f, 10, 10, 200, 30);
        // A child stretched across its parent's left half.
        var half = new SceneObject("Half", inset.Owner).AddComponent<RectLayout>();
        half.SetAnchors(new(0, 0), new(0.5f, 1));
        // With zero width and height the rect is exactly the span between its anchors. At 1280x720
        // the inset is 1240 wide, so this one is 620.
        half.Width = 0;
        half.Height = 0;
        UiSystem.Layout(w, h);
        Assert.Equal(new UiRect(20 * s, 20 * s, w - 40 * s, h - 40 * s), inset.ScreenRect);
        // The pivot is the bar's bottom centre, so its height is taken off as well: at 1280x720
        // the top is 720 - 40 - 24 = 656 and the left 640 - 400 = 240.
        Assert.Equal(new UiRect(w / 2 - 400 * s, h - 40 * s - 24 * s, 800 * s, 24 * s), bar.ScreenRect);
        Assert.Equal(new UiRect(10 * s, 10 * s, 200 * s, 30 * s), label.ScreenRect);
        Assert.Equal(new UiRect(20 * s, 20 * s, (w - 40 * s) / 2, h - 40 * s), half.ScreenRect);
    }

    [Fact]
    public void LocalScaleShrinksASubtreeAboutItsCentreAndInactiveObjectsAreLeftOut()
    {
        var dialog = UiFactory.CreateDialog();
        dialog.LocalScale = new System.Numerics.Vector3(0.9f, 0.9f, 0.9f);
        var hidden = UiFactory.CreatePanel(dialog, "Hidden", 0.5f, 0.5f, 0, 0, 10, 10, UiTheme.PanelColor).Owner;
        hidden.SetActive(false);
        UiSystem.Layout(1280, 720);
        var panel = UiSystem.GetScreenRect(dialog.Find("Panel")!)!.Value;
        // The panel is 660 wide unscaled and 594 at 0.9, with its centre still in the middle of
        // the window.
        Assert.Equal(660 * 0.9f, panel.Width, 3);
        Assert.Equal(640f, panel.Center.X, 3);
        Assert.Equal(360f, panel.Center.Y, 3);
        Assert.Null(UiSystem.GetScreenRect(hidden));
        // The scaled dialog's root still dims and blocks the whole window, corners included.
        Assert.Equal(new UiRect(0, 0, 1280, 720), UiSystem.GetScreenRect(dialog)!.Value);
        // If the root shrank with its content, it would begin at (64, 36) and this point would
        // miss it.
        Assert.Same(dialog, UiSystem.HitTest(new System.Numerics.Vector2(2, 2)));
    }
}
