namespace Orvel.Core.Update;

/// <summary>The play-mode family of a package, chosen by the launcher's <c>targetPlatform</c> field.</summary>
public enum TargetPlatform
{
    /// <summary>An ordinary app build: remote updates when the network is reachable, the packaged files otherwise.</summary>
    Regular = 0,

    /// <summary>Packaged files only, never a remote update.</summary>
    Standalone = 1,

    /// <summary>A mini-game platform.</summary>
    WeChat = 2,

    /// <summary>A mini-game platform.</summary>
    Douyin = 3,

    /// <summary>A mini-game platform.</summary>
    Alipay = 4,

    /// <summary>The games store's mini-game platform.</summary>
    GameStore = 5,
}
