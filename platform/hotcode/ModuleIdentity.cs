namespace Orvel.HotCode;

/// <summary>The identity read from a module image's metadata.</summary>
/// <param name="Name">Assembly name, or the module name without its extension for a bare module.</param>
/// <param name="Version">Assembly version (0.0.0.0 for a bare module).</param>
/// <param name="Mvid">The module version id: unique per build of the module.</param>
/// <param name="Kind">Whether the image is an assembly or a bare module.</param>
public sealed record ModuleIdentity(string Name, Version Version, Guid Mvid, ModuleKind Kind)
{
    /// <inheritdoc />
    public override string ToString() => $"{Name}, Version={Version}, Mvid={Mvid}";
}
