using Orvel.Tests.Shared;

namespace Orvel.Play.Tests;

/// <summary>What a player does on the launcher's start screen, in the real window.</summary>
internal static class PlayerSteps
{
    /// <summary>Logs in through the store panel and presses the start button.</summary>
    public static void LogInAndStart(this PlayerProcess player)
    {
        player.WaitForLine("[BootstrapCdnConfig] CDN address set");
        int seen = player.Lines.Count;
        player.ClickUntil(640, 475, () => player.Lines.Skip(seen).Any(l => l.Contains("[Store] login, scopes=public_profile", StringComparison.Ordinal)), "the store login");
        player.Click(768, 498);
        player.WaitForLine("登录成功，当前用户 ID：");
        player.WaitForLine("[Compliance] code=");
        // The store panel closes over a few frames and holds the input meanwhile: press until the button goes.
        player.ClickUntil(640, 475, () => !Screens.StartScreen(player.Screenshot("start-pressed.png")), "the start button");
    }
}
