/*
 * Exercises LocalStoreProvider through a StoreClient, with a ScriptedPanel giving the player's
 * answers and a temporary folder holding the account file. A login that is authorised leaves an
 * account on disk, which a later provider on the same folder reuses. The other tests cover a
 * cancelled panel, an unreadable account file, a refused scope, a forgotten account and the
 * compliance report.
 */
namespace Orvel.Store.Tests;

public sealed class LocalStoreProviderTests : IDisposable
{
    /// <summary>
    /// The "persistent" subfolder is only named here, not created, so a login has to cope with a
    /// folder that does not exist yet.
    /// </summary>
    private readonly string _folder = Path.Combine(Directory.CreateTempSubdirectory("orvel-store-").FullName, "persistent");

    /// <summary>
    /// Deletes the parent, which is the temporary folder itself, and the subfolder with it.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_folder)!, recursive: true);

    /// <summary>
    /// Each call makes a new provider on the same folder, so calling it twice in a test stands for
    /// restarting the program. The client comes back already initialised.
    /// </summary>
    private StoreClient Client(ScriptedPanel panel, out LocalStoreProvider provider, SynchronizationContext? context = null)
    {
        provider = new LocalStoreProvider(_folder, panel, "测试商店");
        var client = new StoreClient(provider, context);
        client.Initialize(TestOptions.Core(), TestOptions.WithCompliance());
        return client;
    }

    [Fact]
    public async Task AuthorisedLoginCreatesAnAccountThatLaterRunsReuse()
    {
        var panel = new ScriptedPanel().Answer(LoginPanelChoice.Authorize);
        StoreAccount first = await Client(panel, out LocalStoreProvider provider).LoginAsync(TestOptions.PublicProfile);

        Assert.Matches("^[0-9a-f]{32}$", first.UnionId);
        Assert.Equal(["public_profile"], first.Scopes);
        Assert.True(File.Exists(provider.AccountPath));
        LoginPanelRequest shown = Assert.Single(panel.Shown);
        Assert.Equal("测试商店", shown.StoreName);
        // Nothing is remembered on the first run, so the panel has no name to show; the later run
        // must show the first account's name.
        Assert.Null(shown.AccountName);
        Assert.Equal("授权登录", LoginPanelRequest.AuthorizeText);
        Assert.Equal("取消", LoginPanelRequest.CancelText);

        // A new process: a new provider on the same folder.
        var laterPanel = new ScriptedPanel().Answer(LoginPanelChoice.Authorize);
        StoreAccount again = await Client(laterPanel, out _).LoginAsync(TestOptions.PublicProfile);
        Assert.Equal(first.UnionId, again.UnionId);
        Assert.Equal(first.OpenId, again.OpenId);
        Assert.Equal(first.Name, Assert.Single(laterPanel.Shown).AccountName);
    }

    [Fact]
    public async Task CancelOnThePanelEndsWithACancellationAndRemembersNothing()
    {
        var panel = new ScriptedPanel().Answer(LoginPanelChoice.Cancel);
        StoreClient client = Client(panel, out LocalStoreProvider provider);

        await Assert.ThrowsAsync<StoreLoginCanceledException>(() => client.LoginAsync(TestOptions.PublicProfile));
        Assert.False(File.Exists(provider.AccountPath));
        // Neither the disk nor the provider's memory may keep an account after a cancel.
        Assert.Null(provider.RememberedAccount);
    }

    [Fact]
    public async Task CorruptAccountFileIsSetAsideAndANewAccountMade()
    {
        // The folder has to be made here because the provider has not run yet.
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, LocalStoreProvider.AccountFileName);
        // JSON cut off in the middle, so it cannot be parsed.
        File.WriteAllText(path, "{ \"unionId\": 12");

        var panel = new ScriptedPanel().Answer(LoginPanelChoice.Authorize);
        StoreAccount account = await Client(panel, out LocalStoreProvider provider).LoginAsync(TestOptions.PublicProfile);

        // The bad content must survive unchanged beside the account file, while the login still
        // succeeds with a new account.
        Assert.Equal("{ \"unionId\": 12", File.ReadAllText(path + ".corrupt"));
        Assert.Equal(account.UnionId, provider.RememberedAccount!.UnionId);
    }

    [Fact]
    public async Task UnsupportedScopeFailsAndForgetMakesTheNextLoginANewPlayer()
    {
        // Two answers for three login calls: the refused scope must fail before the panel is shown
        // and so use up none.
        var panel = new ScriptedPanel().Answer(LoginPanelChoice.Authorize, LoginPanelChoice.Authorize);
        StoreClient client = Client(panel, out LocalStoreProvider provider);

        var ex = await Assert.ThrowsAsync<StoreLoginException>(() => client.LoginAsync(["friends"]));
        Assert.Equal("The store does not offer the requested scope.", ex.Message);
        Assert.Empty(panel.Shown);

        StoreAccount first = await client.LoginAsync(TestOptions.PublicProfile);
        // Same provider and client, no restart: forgetting must also clear what the provider holds
        // in memory, or the second login would return the first account.
        provider.ForgetAccount();
        StoreAccount second = await client.LoginAsync(TestOptions.PublicProfile);
        Assert.NotEqual(first.UnionId, second.UnionId);
    }

    [Fact]
    public async Task ComplianceReportsPassOnTheMainThread()
    {
        var context = new PumpedContext();
        var panel = new ScriptedPanel().Answer(LoginPanelChoice.Authorize);
        StoreClient client = Client(panel, out _, context);
        var codes = new List<(int Code, int Thread)>();
        client.RegisterComplianceCallback((code, _) => codes.Add((code, Environment.CurrentManagedThreadId)));

        StoreAccount account = await client.LoginAsync(TestOptions.PublicProfile);
        client.StartCompliance(account.UnionId);

        // Allows for a report that arrives after StartCompliance has returned, for up to five
        // seconds. If none comes, the final comparison fails because the list is empty.
        SpinWait.SpinUntil(() => context.Pending > 0, TimeSpan.FromSeconds(5));
        Assert.Empty(codes);
        context.RunPending();
        // One report only, run on the thread that pumped the context.
        Assert.Equal([(LocalStoreProvider.CompliancePassedCode, Environment.CurrentManagedThreadId)], codes);
    }
}
