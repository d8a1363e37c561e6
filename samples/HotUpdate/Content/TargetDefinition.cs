namespace HotUpdate.Code.Content;

/// <summary>One kind of target: its picture, the points a click gives (negative for hazards) and its spawn weight.</summary>
public sealed class TargetDefinition
{
    /// <summary>Short name of the kind ("star", "gem", "bomb").</summary>
    public string Kind { get; init; } = string.Empty;

    /// <summary>Package location of the picture (a PNG).</summary>
    public string Texture { get; init; } = string.Empty;

    /// <summary>Points added when clicked.</summary>
    public int Points { get; init; }

    /// <summary>Relative chance of being picked for a spawn.</summary>
    public int Weight { get; init; }

    /// <summary>Resolved picture path for the UI, set when the content is loaded.</summary>
    public string? TexturePath { get; set; }

    internal void Validate(string source)
    {
        if (string.IsNullOrWhiteSpace(Kind) || string.IsNullOrWhiteSpace(Texture))
        {
            throw new ContentException(source + ": a target needs a kind and a texture.");
        }

        if (Weight <= 0 || Weight > 1000)
        {
            throw new ContentException(source + ": target '" + Kind + "' needs a weight from 1 to 1000.");
        }

        if (Points is < -100 or > 100 or 0)
        {
            throw new ContentException(source + ": target '" + Kind + "' needs points from -100 to 100, not zero.");
        }
    }
}
