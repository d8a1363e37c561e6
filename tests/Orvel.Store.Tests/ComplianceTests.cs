/*
 * Follows compliance reports from a ScriptedStoreProvider through StoreClient to the registered
 * callbacks. The client must hand each report to its dispatcher instead of calling back directly,
 * so the tests first check that nothing has arrived and then run the queued work themselves. The
 * dispatcher is given in three ways: a context passed to the constructor, the context current
 * during Initialize, or a plain delegate.
 */
using Orvel.Store.Testing;

namespace Orvel.Store.Tests;

public class ComplianceTests
{
    /// <summary>
    /// The result must be the same whether the provider reports on the calling thread or on a
    /// thread-pool thread.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task OutcomesReachTheCallbackOnlyOnTheMainThreadInOrder(bool fromBackgroundThread)
    {
        var context = new PumpedContext();
        var provider = new ScriptedStoreProvider { ReportFromBackgroundThread = fromBackgroundThread }
            .EnqueueSuccess("u7")
            .EnqueueComplianceAtStart(500, "ok");
        var client = new StoreClient(provider, context);
        var seen = new List<(int Code, string Message, int Thread)>();
        Action<int, string> callback = (code, message) => seen.Add((code, message, Environment.CurrentManagedThreadId));
        client.RegisterComplianceCallback(callback);
        // Registered twice on purpose: three reports must give three entries in the list, not six.
        client.RegisterComplianceCallback(callback);
        client.Initialize(TestOptions.Core(), TestOptions.WithCompliance());

        StoreAccount account = await client.LoginAsync(TestOptions.PublicProfile);
        client.StartCompliance(account.UnionId);
        provider.ReportCompliance(1030, "night");
        // This report comes from the thread pool in both cases, whatever the provider's flag says.
        await Task.Run(() => provider.ReportCompliance(777, "abc"));

        Assert.Empty(seen);
        // One report queued at start plus two made on demand, all still waiting.
        Assert.Equal(3, context.Pending);
        // Read after the last await, since an await may resume on another thread. RunPending then
        // runs the callbacks on this same thread.
        int mainThread = Environment.CurrentManagedThreadId;
        Assert.Equal(3, context.RunPending());

        Assert.Equal([(500, "ok", mainThread), (1030, "night", mainThread), (777, "abc", mainThread)], seen);
    }

    [Fact]
    public void ContextCurrentAtInitialisationIsTheMainThread()
    {
        var context = new PumpedContext();
        var provider = new ScriptedStoreProvider { ReportFromBackgroundThread = true };
        var client = new StoreClient(provider);
        var codes = new List<int>();
        client.RegisterComplianceCallback((code, _) => codes.Add(code));

        SynchronizationContext? previous = SynchronizationContext.Current;
        // The context is current only while Initialize runs and is put back before any report, so
        // the reports can reach it only if the client captured it there.
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            client.Initialize(TestOptions.Core(), TestOptions.WithCompliance());
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        client.StartCompliance("u1");
        provider.ReportCompliance(1200, "request failed");
        Assert.Empty(codes);
        context.RunPending();
        Assert.Equal([1200], codes);
    }

    [Fact]
    public void DispatcherDelegateReceivesEveryReportAndUnregisteredCallbacksStaySilent()
    {
        var queued = new List<Action>();
        var provider = new ScriptedStoreProvider();
        // The list's Add method is the dispatcher, so each report is stored as an action until the
        // test invokes it.
        var client = new StoreClient(provider, queued.Add);
        var first = new List<string>();
        var second = new List<string>();
        Action<int, string> removed = (_, m) => second.Add(m);
        client.RegisterComplianceCallback((_, m) => first.Add(m));
        client.RegisterComplianceCallback(removed);
        client.UnregisterComplianceCallback(removed);
        client.Initialize(TestOptions.Core(), TestOptions.WithCompliance());

        client.StartCompliance("u1");
        provider.ReportCompliance(9002, "stopped");
        // A null message must reach the callback as an empty string, as the expected list below
        // shows.
        provider.ReportCompliance(1000, null!);

        Assert.Equal(2, queued.Count);
        queued.ForEach(a => a());
        Assert.Equal(["stopped", ""], first);
        Assert.Empty(second);
    }

    [Fact]
    public void ReportingBeforeTheServiceStartsIsAnError()
    {
        // The provider has no report delegate until StartCompliance hands it one, so the scripted
        // provider itself throws here.
        var ex = Assert.Throws<InvalidOperationException>(() => new ScriptedStoreProvider().ReportCompliance(500, "ok"));
        Assert.Equal("The compliance service has not been started.", ex.Message);
    }
}
