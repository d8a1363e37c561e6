/*
 * Builds a fixed UI scene for benchmarks, placing every row by arithmetic on its index so each
 * build requests the same widgets.
 */
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Benchmarks.Window;

/// <summary>A screen of 200 widgets: 25 rows of a panel, two labelled buttons, two texts and a progress bar.</summary>
public static class UiBenchScreen
{
    /// <summary>
    /// The "/25" in the status text and the percentage's factor of 4 both assume this value.
    /// </summary>
    public const int Rows = 25;

    public static SceneObject Build()
    {
        var root = UiFactory.CreateCanvas("Bench").Owner;
        for (int r = 0; r < Rows; r++)
        {
            // Runs from -350 to 322; the step of 28 leaves 2 units between 26-high panels.
            float y = -350 + r * 28;
            var row = UiFactory.CreatePanel(root, "Row" + r, 0.5f, 0.5f, 0, y, 1240, 26, UiTheme.PanelColor, 6).Owner;
            UiFactory.CreateButton(row, "Ok", "确定", 0f, 0.5f, 60, 0, 100, 22, ButtonRole.Submit);
            UiFactory.CreateButton(row, "No", "取消", 0f, 0.5f, 170, 0, 100, 22, secondary: true);
            UiFactory.CreateText(row, "Status", "正在下载文件 " + r + "/25 (1.50MB/3.00MB)", 0.5f, 0.5f, -80, 0, 460, 22, 16);
            UiFactory.CreateText(row, "Percent", (r * 4) + "%", 1f, 0.5f, -40, 0, 60, 22, 16);
            // The cast avoids integer division, which would give 0 in every row; row 24 gives
            // 0.96.
            UiFactory.CreateSlider(row, "Bar", 1f, 0.5f, -250, 0, 300, 10, r / (float)Rows);
        }
        return root;
    }
}
