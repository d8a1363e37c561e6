namespace Orvel.Assets;

/// <summary>State of a package operation.</summary>
public enum OperationStatus
{
    /// <summary>Created but not started.</summary>
    None,

    /// <summary>Running.</summary>
    Processing,

    /// <summary>Ended successfully.</summary>
    Succeeded,

    /// <summary>Ended with an error text.</summary>
    Failed,
}
