using System.Collections.Concurrent;

namespace Orvel.Store.Testing;

/// <summary>
/// A store provider driven by a script, for tests: queued login outcomes (success, cancel, failure, or pending
/// until the test decides), compliance codes reported at start or on demand, and a record of every call.
/// Reports can be made from a background thread, as a real SDK does.
/// </summary>
public sealed class ScriptedStoreProvider : IStoreProvider
{
    private readonly ConcurrentQueue<ScriptedLogin> _logins = new();
    private readonly ConcurrentQueue<(int Code, string Message)> _complianceAtStart = new();
    private readonly ConcurrentQueue<IReadOnlyList<string>> _loginScopes = new();
    private readonly ConcurrentQueue<string> _complianceUsers = new();
    private Action<int, string>? _report;

    /// <summary>Whether reports are made from a thread-pool thread instead of the calling thread.</summary>
    public bool ReportFromBackgroundThread { get; set; }

    /// <summary>How many times the SDK was initialised.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>The core options of the last initialisation.</summary>
    public StoreCoreOptions? CoreOptions { get; private set; }

    /// <summary>The module options of the last initialisation.</summary>
    public IReadOnlyList<StoreModuleOptions> ModuleOptions { get; private set; } = [];

    /// <summary>The scopes of every login asked for, in order.</summary>
    public IReadOnlyList<IReadOnlyList<string>> LoginScopes => _loginScopes.ToArray();

    /// <summary>The user ids the compliance service was started for, in order.</summary>
    public IReadOnlyList<string> ComplianceUsers => _complianceUsers.ToArray();

    /// <summary>Queues a successful login.</summary>
    public ScriptedStoreProvider EnqueueSuccess(StoreAccount account)
    {
        var login = new ScriptedLogin();
        login.Succeed(account);
        _logins.Enqueue(login);
        return this;
    }

    /// <summary>Queues a successful login of a generated account with this union id.</summary>
    public ScriptedStoreProvider EnqueueSuccess(string unionId) =>
        EnqueueSuccess(new StoreAccount(unionId, "open-" + unionId, "Player " + unionId, ["public_profile"]));

    /// <summary>Queues a login the player cancels.</summary>
    public ScriptedStoreProvider EnqueueCancel()
    {
        var login = new ScriptedLogin();
        login.Cancel();
        _logins.Enqueue(login);
        return this;
    }

    /// <summary>Queues a login that fails with <paramref name="error"/>.</summary>
    public ScriptedStoreProvider EnqueueFailure(Exception error)
    {
        var login = new ScriptedLogin();
        login.Fail(error);
        _logins.Enqueue(login);
        return this;
    }

    /// <summary>Queues a login that waits until the returned handle is completed.</summary>
    public ScriptedLogin EnqueuePending()
    {
        var login = new ScriptedLogin();
        _logins.Enqueue(login);
        return login;
    }

    /// <summary>Queues a compliance outcome reported as soon as the service starts.</summary>
    public ScriptedStoreProvider EnqueueComplianceAtStart(int code, string message)
    {
        _complianceAtStart.Enqueue((code, message));
        return this;
    }

    /// <summary>Reports a compliance outcome now, as the running service would.</summary>
    /// <exception cref="InvalidOperationException">The compliance service has not been started.</exception>
    public void ReportCompliance(int code, string message)
    {
        Action<int, string> report = Volatile.Read(ref _report)
            ?? throw new InvalidOperationException("The compliance service has not been started.");
        Send(report, code, message);
    }

    /// <inheritdoc />
    void IStoreProvider.Initialize(StoreCoreOptions core, IReadOnlyList<StoreModuleOptions> modules)
    {
        InitializeCount++;
        CoreOptions = core;
        ModuleOptions = modules;
    }

    /// <inheritdoc />
    Task<StoreAccount> IStoreProvider.LoginAsync(IReadOnlyList<string> scopes, CancellationToken cancellationToken)
    {
        _loginScopes.Enqueue(scopes);
        if (!_logins.TryDequeue(out ScriptedLogin? login))
        {
            return Task.FromException<StoreAccount>(new InvalidOperationException("No scripted login outcome is queued."));
        }

        login.RequestedScopes = scopes;
        return login.Task;
    }

    /// <inheritdoc />
    void IStoreProvider.StartCompliance(string unionId, Action<int, string> report)
    {
        _complianceUsers.Enqueue(unionId);
        Volatile.Write(ref _report, report);
        while (_complianceAtStart.TryDequeue(out var outcome))
        {
            Send(report, outcome.Code, outcome.Message);
        }
    }

    private void Send(Action<int, string> report, int code, string message)
    {
        if (ReportFromBackgroundThread)
        {
            Task.Run(() => report(code, message)).Wait();
        }
        else
        {
            report(code, message);
        }
    }
}
