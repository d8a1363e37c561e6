using Orvel.HotCode;

namespace HotUpdate.Code.Content;

/// <summary>Everything the game reads from its package: tuning, texts and pictures.</summary>
public sealed class GameContent
{
    /// <summary>Location of the background picture.</summary>
    public const string BackgroundLocation = "Assets/HotUpdate/Main/Textures/background.png";

    private GameContent(GameTuning tuning, GameTexts texts, string backgroundTexture, PackageTextures textures)
    {
        Tuning = tuning;
        Texts = texts;
        BackgroundTexture = backgroundTexture;
        Textures = textures;
    }

    /// <summary>The round's rules.</summary>
    public GameTuning Tuning { get; }

    /// <summary>The player-facing texts.</summary>
    public GameTexts Texts { get; }

    /// <summary>Picture path of the background.</summary>
    public string BackgroundTexture { get; }

    /// <summary>The picture cache, also used for the extra package's pictures.</summary>
    public PackageTextures Textures { get; }

    /// <summary>Loads the content from the package, decrypting protected values with <paramref name="machine"/>.</summary>
    /// <exception cref="ContentException">An asset is missing or malformed.</exception>
    public static GameContent Load(IPackageAssets assets, CipherMachine machine, string textureCacheFolder)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(machine);
        var textures = new PackageTextures(assets, textureCacheFolder);
        var tuning = GameTuning.Parse(Require(assets, GameTuning.Location), machine);
        var texts = GameTexts.Parse(Require(assets, GameTexts.Location));
        foreach (TargetDefinition target in tuning.Targets)
        {
            target.TexturePath = textures.Resolve(target.Texture);
        }

        return new GameContent(tuning, texts, textures.Resolve(BackgroundLocation), textures);
    }

    private static byte[] Require(IPackageAssets assets, string location) =>
        assets.ReadBytes(location) ?? throw new ContentException(location + ": the asset is missing from the package.");
}
