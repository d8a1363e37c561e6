namespace Orvel.HotCode;

/// <summary>A supplementary metadata image that has been registered.</summary>
/// <param name="Identity">Name, version and module version id read from the image.</param>
/// <param name="Mode">The match mode it was registered with.</param>
/// <param name="ImageLength">Size of the image in bytes.</param>
public sealed record RegisteredMetadata(ModuleIdentity Identity, MetadataMatchMode Mode, int ImageLength);
