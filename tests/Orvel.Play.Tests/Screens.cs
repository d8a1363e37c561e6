using Orvel.Tests.Shared;
namespace Orvel.Play.Tests;

/// <summary>What must be visible at each stage, read from the window's pixels (1280x720).</summary>
internal static class Screens
{
    /// <summary>The launcher's accent (#3D7EF0) at a button, left of its label.</summary>
    public static bool Accent(PngImage image, int x, int y)
    {
        var (r, g, b, _) = image[x, y];
        return Math.Abs(r - 0x3D) < 28 && Math.Abs(g - 0x7E) < 28 && Math.Abs(b - 0xF0) < 28;
    }

    /// <summary>The start screen's login or start button (320 wide), left of where a dialog's OK button (240 wide) would be.</summary>
    public static bool StartScreen(PngImage image) => Accent(image, 495, 475);

    /// <summary>A message box with Cancel and an accent OK on the right (the download prompt).</summary>
    public static bool TwoButtonDialog(PngImage image) => Accent(image, 700, 482) && !Accent(image, 420, 482) && !Accent(image, 560, 482);

    /// <summary>A message box with one centred OK (the warning dialog).</summary>
    public static bool SingleButtonDialog(PngImage image) => Accent(image, 560, 482) && !Accent(image, 420, 482);

    /// <summary>The download bar at the bottom, partly filled: accent at its left end, track at its right end.</summary>
    public static bool DownloadInProgress(PngImage image)
    {
        var (r, g, b, _) = image[1076, 618];
        bool track = Math.Abs(r - 0x22) < 20 && Math.Abs(g - 0x27) < 20 && Math.Abs(b - 0x33) < 20;
        return Accent(image, 204, 618) && track && !TwoButtonDialog(image);
    }

    /// <summary>The game's title screen: the gold title in the panel and the game's blue start button.</summary>
    public static bool GameTitle(PngImage image) => GoldPixels(image, 530, 145, 220, 60) > 300 && Accent(image, 680, 545);

    /// <summary>A round running: the HUD's gold title, and the title panel with its start button gone.</summary>
    public static bool Playing(PngImage image) => GoldPixels(image, 25, 18, 140, 40) > 100 && !Accent(image, 680, 545) && BlankSlotPixels(image) < 2000;

    /// <summary>Pure white in the first target slot's resting place: a slot shown before its picture and place were set.</summary>
    public static int BlankSlotPixels(PngImage image)
    {
        int count = 0;
        for (int y = 124; y < 220; y++)
        {
            for (int x = 44; x < 140; x++)
            {
                var (r, g, b, _) = image[x, y];
                count += r > 245 && g > 245 && b > 245 ? 1 : 0;
            }
        }
        return count;
    }

    /// <summary>Gold ink left of where the title panel's centred "星光点击" begins: the longer updated title "星光点击 · 新版" reaches there.</summary>
    public static int UpdatedTitleInk(PngImage image) => GoldPixels(image, 440, 145, 90, 60);

    /// <summary>Pixels of the game's gold title colour in a rectangle.</summary>
    public static int GoldPixels(PngImage image, int x0, int y0, int width, int height)
    {
        int count = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 170 && g > 140 && b < 130 && r > b + 80)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
