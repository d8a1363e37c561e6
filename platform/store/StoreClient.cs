namespace Orvel.Store;

/// <summary>
/// The games-store SDK as the launcher sees it: initialisation, login with scopes, and the compliance service
/// whose outcome callbacks always run on the main thread.
/// </summary>
public sealed class StoreClient
{
    private readonly IStoreProvider _provider;
    private readonly object _gate = new();
    private Action<Action>? _dispatch;
    private Action<int, string>? _complianceCallbacks;
    private StoreCoreOptions? _options;
    private bool _complianceEnabled;
    private int _loginActive;

    /// <summary>
    /// Creates a client whose compliance callbacks are posted to <paramref name="mainThread"/>. When it is null,
    /// the context current at <see cref="Initialize"/> is used (the launcher initialises on the main thread);
    /// with no context at all, callbacks run on the reporting thread.
    /// </summary>
    public StoreClient(IStoreProvider provider, SynchronizationContext? mainThread = null)
    {
        ArgumentNullException.ThrowIfNull(provider);
        _provider = provider;
        if (mainThread is not null)
        {
            _dispatch = action => mainThread.Post(static state => ((Action)state!)(), action);
        }
    }

    /// <summary>Creates a client whose compliance callbacks are handed to <paramref name="dispatchToMainThread"/>.</summary>
    public StoreClient(IStoreProvider provider, Action<Action> dispatchToMainThread)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentNullException.ThrowIfNull(dispatchToMainThread);
        _provider = provider;
        _dispatch = dispatchToMainThread;
    }

    /// <summary>Diagnostic sink for SDK log lines, used when <see cref="StoreCoreOptions.EnableLog"/> is set.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Whether <see cref="Initialize"/> has completed.</summary>
    public bool IsInitialized => Volatile.Read(ref _options) is not null;

    /// <summary>The options the SDK was initialised with, or null.</summary>
    public StoreCoreOptions? Options => Volatile.Read(ref _options);

    /// <summary>Initialises the SDK; returns when it is initialised.</summary>
    /// <param name="core">Core options; the credentials are validated.</param>
    /// <param name="modules">Options of the modules to enable, such as <see cref="ComplianceOptions"/>.</param>
    /// <exception cref="StoreSettingsException">The client id or token is malformed.</exception>
    /// <exception cref="InvalidOperationException">The SDK is already initialised.</exception>
    public void Initialize(StoreCoreOptions core, IReadOnlyList<StoreModuleOptions> modules)
    {
        ArgumentNullException.ThrowIfNull(core);
        ArgumentNullException.ThrowIfNull(modules);
        StoreSettings.ValidateClientId(core.ClientId);
        StoreSettings.ValidateClientToken(core.ClientToken);
        if (modules.Any(m => m is null))
        {
            throw new ArgumentException("The module list must not hold null entries.", nameof(modules));
        }

        lock (_gate)
        {
            if (_options is not null)
            {
                throw new InvalidOperationException("The store SDK is already initialised.");
            }

            if (_dispatch is null && SynchronizationContext.Current is { } context)
            {
                _dispatch = action => context.Post(static state => ((Action)state!)(), action);
            }

            _provider.Initialize(core, modules.ToArray());
            _complianceEnabled = modules.OfType<ComplianceOptions>().Any();
            Volatile.Write(ref _options, core);
        }

        Write("initialised, region=" + core.Region + ", language=" + core.PreferredLanguage + ", compliance=" + _complianceEnabled);
    }

    /// <summary>Registers a compliance callback (code, message); registering the same callback again does nothing.</summary>
    public void RegisterComplianceCallback(Action<int, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate)
        {
            if (_complianceCallbacks?.GetInvocationList().Contains(callback) != true)
            {
                _complianceCallbacks += callback;
            }
        }
    }

    /// <summary>Removes a compliance callback.</summary>
    public void UnregisterComplianceCallback(Action<int, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate)
        {
            _complianceCallbacks -= callback;
        }
    }

    /// <summary>Logs the player in with the given scopes.</summary>
    /// <returns>The account; its <see cref="StoreAccount.UnionId"/> identifies the player.</returns>
    /// <exception cref="StoreLoginCanceledException">The player cancelled.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    /// <exception cref="StoreLoginException">The login failed.</exception>
    /// <exception cref="InvalidOperationException">The SDK is not initialised, or a login is already running.</exception>
    public async Task<StoreAccount> LoginAsync(IReadOnlyList<string> scopes, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(scopes);
        if (scopes.Count == 0 || scopes.Any(string.IsNullOrWhiteSpace))
        {
            throw new ArgumentException("The login needs at least one scope and no blank scope.", nameof(scopes));
        }

        RequireInitialized();
        if (Interlocked.CompareExchange(ref _loginActive, 1, 0) != 0)
        {
            throw new InvalidOperationException("A store login is already in progress.");
        }

        try
        {
            Write("login, scopes=" + string.Join(",", scopes));
            Task<StoreAccount> login = _provider.LoginAsync(scopes.ToArray(), cancellationToken);
            StoreAccount account = await login.WaitAsync(cancellationToken).ConfigureAwait(true);
            if (account is null || string.IsNullOrEmpty(account.UnionId))
            {
                throw new StoreLoginException("The store returned an account without a union id.");
            }

            Write("login succeeded");
            return account;
        }
        catch (OperationCanceledException)
        {
            Write("login cancelled");
            throw;
        }
        catch (StoreLoginException)
        {
            Write("login failed");
            throw;
        }
        catch (Exception ex)
        {
            Write("login failed");
            throw new StoreLoginException("The store login failed.", ex);
        }
        finally
        {
            Volatile.Write(ref _loginActive, 0);
        }
    }

    /// <summary>Starts the compliance service for a user; returns at once. Outcomes reach the registered callbacks on the main thread.</summary>
    /// <exception cref="InvalidOperationException">The SDK is not initialised, or the compliance module was not enabled.</exception>
    public void StartCompliance(string unionId)
    {
        ArgumentException.ThrowIfNullOrEmpty(unionId);
        RequireInitialized();
        if (!_complianceEnabled)
        {
            throw new InvalidOperationException("The compliance module was not enabled at initialisation.");
        }

        Write("compliance started");
        _provider.StartCompliance(unionId, Report);
    }

    private void Report(int code, string message)
    {
        message ??= string.Empty;
        Action deliver = () =>
        {
            Action<int, string>? callbacks;
            lock (_gate)
            {
                callbacks = _complianceCallbacks;
            }

            callbacks?.Invoke(code, message);
        };

        Action<Action>? dispatch = _dispatch;
        if (dispatch is null)
        {
            deliver();
        }
        else
        {
            dispatch(deliver);
        }
    }

    private void RequireInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The store SDK is not initialised.");
        }
    }

    private void Write(string line)
    {
        if (Volatile.Read(ref _options)?.EnableLog == true)
        {
            Log?.Invoke("[Store] " + line);
        }
    }
}
