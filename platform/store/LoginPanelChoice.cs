namespace Orvel.Store;

/// <summary>The player's answer on the store's login panel.</summary>
public enum LoginPanelChoice
{
    /// <summary>The player pressed "授权登录".</summary>
    Authorize = 0,

    /// <summary>The player pressed "取消" or closed the panel.</summary>
    Cancel = 1,
}
