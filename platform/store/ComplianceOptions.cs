namespace Orvel.Store;

/// <summary>Options of the compliance (minor-protection) module; listing them enables the module.</summary>
public sealed class ComplianceOptions : StoreModuleOptions
{
    /// <summary>Whether the compliance panels offer a switch-account button.</summary>
    public bool ShowSwitchAccount { get; init; }

    /// <summary>Whether the service reports age ranges instead of plain outcomes.</summary>
    public bool UseAgeRange { get; init; }
}
