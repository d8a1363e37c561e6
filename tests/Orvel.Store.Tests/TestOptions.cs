/*
 * Shared inputs for the store client tests: well-formed credentials, core options built from them,
 * one compliance module and one login scope.
 */
namespace Orvel.Store.Tests;

internal static class TestOptions
{
    // Shaped like real credentials; made up for the tests.
    public static readonly StoreSettings Settings = new("abcdefgh0123456789", "ABCDEFGHIJabcdefghij0123456789KLMNOPqrst");

    /// <summary>
    /// Builds a new object per call, so a reference comparison in a test identifies one particular
    /// instance.
    /// </summary>
    public static StoreCoreOptions Core(bool log = false) => new()
    {
        ClientId = Settings.ClientId,
        ClientToken = Settings.ClientToken,
        Region = StoreRegion.MainlandChina,
        PreferredLanguage = StoreLanguage.SimplifiedChinese,
        EnableLog = log,
    };

    public static IReadOnlyList<StoreModuleOptions> WithCompliance() =>
        [new ComplianceOptions { ShowSwitchAccount = true, UseAgeRange = false }];

    public static readonly IReadOnlyList<string> PublicProfile = ["public_profile"];
}
