/*
 * Checks that store settings read from JSON reach the core options unchanged and that malformed or
 * missing input ends in a StoreSettingsException with an exact message. Files live in a temporary
 * folder per test, since xUnit creates and disposes a new instance of the class for each case.
 */
namespace Orvel.Store.Tests;

public sealed class StoreSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-store-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void SettingsLoadFromTheAppsFileAndFeedTheCoreOptions()
    {
        string path = Path.Combine(_folder, "store.json");
        File.WriteAllText(path, """{ "clientId": "abcdefgh0123456789", "clientToken": "ABCDEFGHIJabcdefghij0123456789KLMNOPqrst" }""");

        var settings = StoreSettings.Load(path);
        var core = StoreCoreOptions.FromSettings(settings);

        Assert.Equal("abcdefgh0123456789", core.ClientId);
        Assert.Equal("ABCDEFGHIJabcdefghij0123456789KLMNOPqrst", core.ClientToken);
        // The JSON names no region, so this value comes from the defaults.
        Assert.Equal(StoreRegion.MainlandChina, core.Region);
        Assert.DoesNotContain(settings.ClientToken, settings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two ids fail on length (17 characters) and on case (18, but uppercase). The first
    /// bad token has the right 40 characters but ends in "!", the second is too short. A missing
    /// clientToken and the JSON literal null share one message, while text that does not parse gets
    /// another.
    /// </summary>
    [Theory]
    [InlineData("""{ "clientId": "abcdefgh012345678", "clientToken": "ABCDEFGHIJabcdefghij0123456789KLMNOPqrst" }""", "The client id must be 18 lowercase letters or digits.")]
    [InlineData("""{ "clientId": "ABCDEFGH0123456789", "clientToken": "ABCDEFGHIJabcdefghij0123456789KLMNOPqrst" }""", "The client id must be 18 lowercase letters or digits.")]
    [InlineData("""{ "clientId": "abcdefgh0123456789", "clientToken": "ABCDEFGHIJabcdefghij0123456789KLMNOPqrs!" }""", "The client token must be 40 letters or digits.")]
    [InlineData("""{ "clientId": "abcdefgh0123456789", "clientToken": "short" }""", "The client token must be 40 letters or digits.")]
    [InlineData("""{ "clientId": "abcdefgh0123456789" }""", "The store settings must name clientId and clientToken.")]
    [InlineData("null", "The store settings must name clientId and clientToken.")]
    [InlineData("{ not json", "The store settings are not valid JSON.")]
    public void MalformedSettingsAreRefused(string json, string message)
    {
        var ex = Assert.Throws<StoreSettingsException>(() => StoreSettings.FromJson(json));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void MissingFileIsATypedError()
    {
        // The folder exists and only the file is absent, so the error is about the file.
        var ex = Assert.Throws<StoreSettingsException>(() => StoreSettings.Load(Path.Combine(_folder, "absent.json")));
        Assert.Equal("The store settings file was not found.", ex.Message);
    }
}
