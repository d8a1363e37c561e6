namespace Orvel.HotCode;

/// <summary>Options for loading one code module.</summary>
public sealed class CodeLoadOptions
{
    /// <summary>Optional portable debug symbols for the module, so stack traces carry file and line.</summary>
    public byte[]? Symbols { get; init; }

    /// <summary>
    /// Optional SHA-256 of the image. When set, an image whose hash differs is refused before anything of it
    /// runs (defence in depth behind the package manager's verified manifest).
    /// </summary>
    public byte[]? ExpectedSha256 { get; init; }

    /// <summary>Loads the module into a collectible context, so <see cref="CodeModule.Unload"/> can release it.</summary>
    public bool Collectible { get; init; }
}
