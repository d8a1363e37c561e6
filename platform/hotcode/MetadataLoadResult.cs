namespace Orvel.HotCode;

/// <summary>Outcome of registering a supplementary metadata image.</summary>
public enum MetadataLoadResult
{
    /// <summary>The image was validated and registered.</summary>
    Ok = 0,

    /// <summary>The bytes are empty, not a PE image, or carry no readable managed metadata.</summary>
    InvalidImage = 1,

    /// <summary>The image is a bare module without an assembly definition; metadata supplements assemblies only.</summary>
    NotAnAssembly = 2,

    /// <summary>The same image (same name and module version id) is already registered; nothing changed.</summary>
    AlreadyRegistered = 3,

    /// <summary>A different image of the same assembly name is already registered; the first one stays.</summary>
    Conflict = 4,

    /// <summary>The process has no assembly of the image's name to supplement.</summary>
    NoMatchingAssembly = 5,

    /// <summary>Exact mode only: the process runs a different build of the assembly.</summary>
    BuildMismatch = 6,

    /// <summary>The match mode is not one of the defined values.</summary>
    InvalidMode = 7,
}
