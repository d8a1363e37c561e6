namespace Orvel.Store;

/// <summary>What the store's login panel shows.</summary>
/// <param name="StoreName">The store's name, shown on the panel.</param>
/// <param name="Scopes">The scopes the app asks for.</param>
/// <param name="AccountName">The remembered account's name, or null when the player logs in here for the first time.</param>
public sealed record LoginPanelRequest(string StoreName, IReadOnlyList<string> Scopes, string? AccountName)
{
    /// <summary>Text of the button that grants the login.</summary>
    public const string AuthorizeText = "授权登录";

    /// <summary>Text of the button that cancels it.</summary>
    public const string CancelText = "取消";
}
