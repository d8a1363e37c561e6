/*
 * Drives StoreClient against a scripted provider, so each login outcome is decided by the test
 * before the call is made. Outcomes are queued first, then the client is initialised, and
 * LoginAsync consumes them in queue order. The provider also records the options, scopes and
 * compliance users it was given, which lets the tests prove that a refused call stopped in the
 * client.
 */
using Orvel.Store.Testing;

namespace Orvel.Store.Tests;

public class StoreClientTests
{
    [Fact]
    public void InitialisationHandsTheOptionsToTheProviderOnce()
    {
        var provider = new ScriptedStoreProvider();
        var client = new StoreClient(provider);
        var lines = new List<string>();
        client.Log = lines.Add;
        // Logging is switched on so that the token check further down has real log lines to
        // search.
        StoreCoreOptions core = TestOptions.Core(log: true);

        client.Initialize(core, TestOptions.WithCompliance());

        Assert.True(client.IsInitialized);
        // Reference equality shows the options object reaches the provider itself and not as a
        // rebuilt copy.
        Assert.Same(core, provider.CoreOptions);
        var compliance = Assert.IsType<ComplianceOptions>(Assert.Single(provider.ModuleOptions));
        Assert.True(compliance.ShowSwitchAccount);
        Assert.False(compliance.UseAgeRange);
        Assert.Contains(lines, l => l.StartsWith("[Store] initialised", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(core.ClientToken, StringComparison.Ordinal));
        Assert.DoesNotContain(core.ClientToken, core.ToString(), StringComparison.Ordinal);

        var ex = Assert.Throws<InvalidOperationException>(() => client.Initialize(core, TestOptions.WithCompliance()));
        Assert.Equal("The store SDK is already initialised.", ex.Message);
        // The count staying at 1 shows the second call was refused before it reached the provider.
        Assert.Equal(1, provider.InitializeCount);
    }

    [Fact]
    public async Task CallsOutOfOrderAreRefused()
    {
        // A success is queued so that a login slipping past the checks would complete instead of
        // failing for want of an outcome.
        var provider = new ScriptedStoreProvider().EnqueueSuccess("u1");
        var client = new StoreClient(provider);

        var login = await Assert.ThrowsAsync<InvalidOperationException>(() => client.LoginAsync(TestOptions.PublicProfile));
        Assert.Equal("The store SDK is not initialised.", login.Message);
        Assert.Throws<InvalidOperationException>(() => client.StartCompliance("u1"));
        var badId = new StoreCoreOptions { ClientId = "SHORT", ClientToken = TestOptions.Settings.ClientToken };
        Assert.Throws<StoreSettingsException>(() => client.Initialize(badId, []));
        // A rejected client id must leave the client uninitialised; otherwise the valid Initialize
        // below would be refused as a repeat.
        Assert.False(client.IsInitialized);

        client.Initialize(TestOptions.Core(), []);
        await Assert.ThrowsAsync<ArgumentException>(() => client.LoginAsync([]));
        // One blank entry spoils the list even though the first scope is valid.
        await Assert.ThrowsAsync<ArgumentException>(() => client.LoginAsync(["public_profile", " "]));
        var noModule = Assert.Throws<InvalidOperationException>(() => client.StartCompliance("u1"));
        Assert.Equal("The compliance module was not enabled at initialisation.", noModule.Message);
        // No scopes were recorded, so none of the refused logins got as far as the provider.
        Assert.Empty(provider.LoginScopes);
    }

    [Fact]
    public async Task SuccessfulLoginReturnsTheAccountAndPassesTheScopes()
    {
        var account = new StoreAccount("union-42", "open-42", "Ada", ["public_profile"]);
        var provider = new ScriptedStoreProvider().EnqueueSuccess(account);
        var client = new StoreClient(provider);
        client.Initialize(TestOptions.Core(), TestOptions.WithCompliance());

        StoreAccount result = await client.LoginAsync(TestOptions.PublicProfile);

        Assert.Equal("union-42", result.UnionId);
        Assert.Equal(["public_profile"], Assert.Single(provider.LoginScopes));
        // Works only because the compliance module was passed to Initialize above.
        client.StartCompliance(result.UnionId);
        Assert.Equal(["union-42"], provider.ComplianceUsers);
    }

    [Fact]
    public async Task CancelledLoginEndsWithACancellationErrorAndOtherFailuresWithALoginError()
    {
        var inner = new IOException("network down");
        // Four outcomes are queued for five logins: the first four calls take them in this order
        // and the fifth finds the queue empty.
        var provider = new ScriptedStoreProvider()
            .EnqueueCancel()
            .EnqueueFailure(inner)
            .EnqueueFailure(new StoreLoginException("The store rejected the client."))
            .EnqueueSuccess(new StoreAccount("", "o", "n", []));
        var client = new StoreClient(provider);
        client.Initialize(TestOptions.Core(), []);

        // ThrowsAnyAsync accepts derived types, so this proves that callers catching the standard
        // cancellation exception also catch the store's own; the next line pins the exact type.
        OperationCanceledException cancelled = await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.LoginAsync(TestOptions.PublicProfile));
        Assert.IsType<StoreLoginCanceledException>(cancelled);

        var failed = await Assert.ThrowsAsync<StoreLoginException>(() => client.LoginAsync(TestOptions.PublicProfile));
        Assert.Equal("The store login failed.", failed.Message);
        // A foreign exception is wrapped under a general message with the cause kept, whereas the
        // StoreLoginException below arrives with its own message.
        Assert.Same(inner, failed.InnerException);

        var rejected = await Assert.ThrowsAsync<StoreLoginException>(() => client.LoginAsync(TestOptions.PublicProfile));
        Assert.Equal("The store rejected the client.", rejected.Message);

        // The provider reports success here, but the account's union id is empty, and the client
        // turns that into a login failure.
        var noId = await Assert.ThrowsAsync<StoreLoginException>(() => client.LoginAsync(TestOptions.PublicProfile));
        Assert.Equal("The store returned an account without a union id.", noId.Message);

        // Nothing queued: the provider's own error is still reported as a login failure, never as success.
        await Assert.ThrowsAsync<StoreLoginException>(() => client.LoginAsync(TestOptions.PublicProfile));
    }

    [Fact]
    public async Task PendingLoginWaitsForItsOutcomeAndBlocksASecondLogin()
    {
        var provider = new ScriptedStoreProvider();
        // The returned handle lets the test settle this login later, after the client has begun to
        // wait on it.
        ScriptedLogin pending = provider.EnqueuePending();
        provider.EnqueueSuccess("second");
        var client = new StoreClient(provider);
        client.Initialize(TestOptions.Core(), []);

        Task<StoreAccount> first = client.LoginAsync(TestOptions.PublicProfile);
        // Gives a login that wrongly finishes by itself time to do so before the check.
        await Task.Delay(20);
        Assert.False(first.IsCompleted);
        var busy = await Assert.ThrowsAsync<InvalidOperationException>(() => client.LoginAsync(TestOptions.PublicProfile));
        Assert.Equal("A store login is already in progress.", busy.Message);

        // Settling from a pool thread makes the outcome arrive on a thread other than the one that
        // started the login.
        await Task.Run(() => pending.Cancel());
        await Assert.ThrowsAsync<StoreLoginCanceledException>(() => first);
        // A login settles once; a later outcome is refused and not silently dropped.
        Assert.Throws<InvalidOperationException>(() => pending.Succeed(new StoreAccount("x", "y", "z", [])));

        // Receiving "second" shows two things: the cancelled login released the client, and the
        // refused busy call did not use up the queued outcome.
        Assert.Equal("second", (await client.LoginAsync(TestOptions.PublicProfile)).UnionId);
    }

    [Fact]
    public async Task CallerCancellationEndsTheLoginWait()
    {
        var provider = new ScriptedStoreProvider();
        // The handle is dropped, so this login has no outcome coming and the token alone can end
        // the wait.
        provider.EnqueuePending();
        var client = new StoreClient(provider);
        client.Initialize(TestOptions.Core(), []);
        using var cts = new CancellationTokenSource();

        Task<StoreAccount> login = client.LoginAsync(TestOptions.PublicProfile, cts.Token);
        cts.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => login);
    }
}
