namespace Orvel.Store;

/// <summary>
/// The login panel the local store draws in the game window. The window side implements it; the answer may
/// come from any thread.
/// </summary>
public interface IStoreLoginPanel
{
    /// <summary>Shows the panel and completes with the player's choice; cancelling the token closes it.</summary>
    Task<LoginPanelChoice> ShowAsync(LoginPanelRequest request, CancellationToken cancellationToken);
}
