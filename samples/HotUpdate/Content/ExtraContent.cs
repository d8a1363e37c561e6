using System.Text.Json;

namespace HotUpdate.Code.Content;

/// <summary>Content of the "extra" package: an event text and one more kind of target.</summary>
public sealed class ExtraContent
{
    /// <summary>Package name of the extra package.</summary>
    public const string PackageName = "extra";

    /// <summary>Location of the event description in the extra package.</summary>
    public const string Location = "Assets/Extra/Event/Event.json";

    /// <summary>The event line shown on the title screen.</summary>
    public string Description { get; init; } = string.Empty;

    /// <summary>The extra kind of target.</summary>
    public TargetDefinition? Target { get; init; }

    /// <summary>Reads the event from <paramref name="assets"/> and resolves its picture from the same package into the cache of <paramref name="textures"/>.</summary>
    /// <exception cref="ContentException">The event asset or its picture is missing or malformed.</exception>
    public static ExtraContent Load(IPackageAssets assets, PackageTextures textures)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(textures);
        byte[] json = assets.ReadBytes(Location) ?? throw new ContentException(Location + ": the event asset is missing from the package.");
        ExtraContent? content;
        try
        {
            content = JsonSerializer.Deserialize<ExtraContent>(json, GameTuning.JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(Location + ": the event asset is not valid JSON.", e);
        }

        if (content?.Target is null || string.IsNullOrWhiteSpace(content.Description))
        {
            throw new ContentException(Location + ": the event needs a description and a target.");
        }

        content.Target.Validate(Location);
        content.Target.TexturePath = textures.WithAssets(assets).Resolve(content.Target.Texture);
        return content;
    }
}
