namespace Orvel.HotCode;

/// <summary>How a supplementary metadata image must relate to the assembly of the same name the process runs.</summary>
public enum MetadataMatchMode
{
    /// <summary>The image must be the very build the process runs (same name and module version id).</summary>
    Exact = 0,

    /// <summary>The image may be a richer build of an assembly the process runs: only the name must match.</summary>
    Superset = 1,
}
