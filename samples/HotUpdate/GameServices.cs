using HotUpdate.Code.Content;
using HotUpdate.Code.Prompts;

namespace HotUpdate.Code;

/// <summary>
/// What the host gives the game before <see cref="EntryPoint.RunGame"/>: where its package assets come from,
/// how it asks the player, and where the extra package comes from. Set by the launcher's glue or a test.
/// </summary>
public static class GameServices
{
    /// <summary>Reads the main package's assets; the package manager's default package when null.</summary>
    public static IPackageAssets? Assets { get; set; }

    /// <summary>Brings in the extra package; when null, the launcher's package operations under the package manager, and none with a custom <see cref="Assets"/>.</summary>
    public static IExtraContentSource? Extra { get; set; }

    /// <summary>The modal prompt; the framework's message box when null (the stock dialog where the app has no message box template).</summary>
    public static IGamePrompt? Prompt { get; set; }

    /// <summary>The save file; the default file in the persistent data folder when null.</summary>
    public static string? SaveFilePath { get; set; }

    /// <summary>Seed of the spawn positions and kinds; varied per run when null.</summary>
    public static int? RandomSeed { get; set; }

    /// <summary>Forgets everything set (tests).</summary>
    public static void Reset()
    {
        Assets = null;
        Extra = null;
        Prompt = null;
        SaveFilePath = null;
        RandomSeed = null;
    }
}
