/*
 * Builds the two sample screens that the window tests draw and measure. BuildStartScreen creates a
 * new canvas and returns handles to the parts a test changes or locates, while ShowDialog fills in
 * the dialog made by UiFactory and returns its root. Sizes and offsets are layout units, and
 * several tests rely on them, such as the 1000 unit progress bar, so changing one here changes
 * expected pixel counts there.
 */
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Window.Tests;

/// <summary>The launcher's start screen and a dialog, built in code for the window tests and screenshots.</summary>
public static class SampleScreens
{
    public sealed record StartScreen(SceneObject Root, UiText Version, UiText Status, UiText Percent, UiSlider Bar, UiButton Login, UiButton Start);

    public static StartScreen BuildStartScreen(string status, string percent, float progress)
    {
        var root = UiFactory.CreateCanvas("StartScreen").Owner;
        UiFactory.CreateStretched(root, "Background").Owner.AddComponent<UiImage>().Color = UiTheme.BackgroundColor;
        var title = UiFactory.CreateText(root, "Title", "Orvel", 0.5f, 0.3f, 0, 0, 800, 90, 72);
        title.Wrap = false;
        var subtitle = UiFactory.CreateText(root, "Subtitle", "资源更新与热更新启动器", 0.5f, 0.3f, 0, 70, 800, 40, 26);
        subtitle.Color = UiTheme.MutedTextColor;
        var version = UiFactory.CreateText(root, "Version", "v1.0.3", 0f, 0f, 24, 20, 300, 32, 20, HorizontalAlign.Left);
        // A pivot of 0 on both axes makes the offset 24, 20 place the label's top left corner, so
        // the text stays fully inside the screen's corner.
        version.Owner.GetComponent<RectLayout>()!.PivotX = 0;
        version.Owner.GetComponent<RectLayout>()!.PivotY = 0;
        version.Color = UiTheme.MutedTextColor;
        // The two buttons sit 300 units apart and are 260 wide, which leaves a gap of 40 between
        // them.
        var login = UiFactory.CreateButton(root, "Login", "登录", 0.5f, 0.62f, -150, 0, 260, 64, secondary: true);
        var start = UiFactory.CreateButton(root, "Start", "开始游戏", 0.5f, 0.62f, 150, 0, 260, 64, ButtonRole.Submit);
        // An anchor of 1 measures from the bottom edge, so negative offsets go up. On a screen 720
        // high the status, bar and percentage sit at 602, 648 and 684.
        var statusText = UiFactory.CreateText(root, "Status", status, 0.5f, 1f, 0, -118, 1000, 40, 24);
        statusText.Wrap = false;
        var bar = UiFactory.CreateSlider(root, "Progress", 0.5f, 1f, 0, -72, 1000, 18, progress);
        var percentText = UiFactory.CreateText(root, "Percent", percent, 0.5f, 1f, 0, -36, 300, 36, 22);
        percentText.Color = UiTheme.MutedTextColor;
        return new StartScreen(root, version, statusText, percentText, bar, login, start);
    }

    /// <summary>
    /// The child paths must match the names UiFactory.CreateDialog gives its objects; a missing one
    /// ends in a null reference. Passing null for the last argument hides the second button,
    /// leaving a dialog with a single choice.
    /// </summary>
    public static SceneObject ShowDialog(string title, string content, string ok, string? no)
    {
        var dialog = UiFactory.CreateDialog();
        dialog.Find("Title")!.GetComponent<UiText>()!.Text = title;
        dialog.Find("Content/Text")!.GetComponent<UiText>()!.Text = content;
        dialog.Find("Buttons/Ok/Text")!.GetComponent<UiText>()!.Text = ok;
        if (no == null)
        {
            dialog.Find("Buttons/No")!.SetActive(false);
        }
        else
        {
            dialog.Find("Buttons/No/Text")!.GetComponent<UiText>()!.Text = no;
        }
        return dialog;
    }
}
