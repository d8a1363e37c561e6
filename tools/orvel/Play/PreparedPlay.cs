using Orvel.Core.Encrypt;

namespace Orvel.Tools.Play;

/// <summary>What <see cref="PlayPreparation.Prepare"/> produced.</summary>
/// <param name="Workspace">The folders.</param>
/// <param name="Encryption">The cipher the packages were built with.</param>
/// <param name="MainVersion">The main package version on the CDN.</param>
/// <param name="ExtraVersion">The extra package version on the CDN.</param>
/// <param name="AuthoredKeys">Whether keys were authored in this run.</param>
public sealed record PreparedPlay(PlayWorkspace Workspace, EncryptionOption Encryption, string MainVersion, string ExtraVersion, bool AuthoredKeys)
{
    /// <summary>The player's entry module.</summary>
    public string PlayerDll => Path.Combine(Workspace.Player, "Orvel.App.dll");
}
