using System.Security.Cryptography;
using System.Text.Json;

namespace Orvel.Store;

/// <summary>
/// The player app's store: the player grants the login on a panel drawn in the window, and the account is
/// remembered in a file of the persistent data folder so the same player keeps the same union id across runs.
/// The compliance service passes every local account (code 500).
/// </summary>
public sealed class LocalStoreProvider : IStoreProvider
{
    /// <summary>The file name of the remembered account.</summary>
    public const string AccountFileName = "store-account.json";

    /// <summary>The compliance outcome code for a player allowed to play.</summary>
    public const int CompliancePassedCode = 500;

    /// <summary>The scopes this store grants.</summary>
    public static readonly IReadOnlyList<string> SupportedScopes = ["public_profile"];

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    private readonly string _accountPath;
    private readonly IStoreLoginPanel _panel;
    private readonly object _fileGate = new();
    private volatile bool _initialized;

    /// <summary>Creates the provider.</summary>
    /// <param name="persistentFolder">Folder that survives restarts; created when missing.</param>
    /// <param name="panel">The login panel, implemented by the window side.</param>
    /// <param name="storeName">The store's name shown on the panel.</param>
    public LocalStoreProvider(string persistentFolder, IStoreLoginPanel panel, string storeName = "应用商店")
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentFolder);
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentException.ThrowIfNullOrWhiteSpace(storeName);
        _accountPath = Path.Combine(Path.GetFullPath(persistentFolder), AccountFileName);
        _panel = panel;
        StoreName = storeName;
    }

    /// <summary>The store's name shown on the panel.</summary>
    public string StoreName { get; }

    /// <summary>Full path of the remembered account file.</summary>
    public string AccountPath => _accountPath;

    /// <summary>The remembered account (without granted scopes), or null when there is none or the file is unreadable.</summary>
    public StoreAccount? RememberedAccount
    {
        get
        {
            lock (_fileGate)
            {
                return ReadAccount(setAsideCorrupt: false);
            }
        }
    }

    /// <summary>Forgets the remembered account; the next login creates a new one.</summary>
    public void ForgetAccount()
    {
        lock (_fileGate)
        {
            File.Delete(_accountPath);
        }
    }

    /// <inheritdoc />
    void IStoreProvider.Initialize(StoreCoreOptions core, IReadOnlyList<StoreModuleOptions> modules) => _initialized = true;

    /// <inheritdoc />
    async Task<StoreAccount> IStoreProvider.LoginAsync(IReadOnlyList<string> scopes, CancellationToken cancellationToken)
    {
        if (!_initialized)
        {
            throw new InvalidOperationException("The store SDK is not initialised.");
        }

        if (scopes.Any(s => !SupportedScopes.Contains(s)))
        {
            throw new StoreLoginException("The store does not offer the requested scope.");
        }

        StoreAccount? remembered;
        lock (_fileGate)
        {
            remembered = ReadAccount(setAsideCorrupt: true);
        }

        var request = new LoginPanelRequest(StoreName, scopes, remembered?.Name);
        LoginPanelChoice choice = await _panel.ShowAsync(request, cancellationToken).ConfigureAwait(false);
        cancellationToken.ThrowIfCancellationRequested();
        if (choice != LoginPanelChoice.Authorize)
        {
            throw new StoreLoginCanceledException();
        }

        lock (_fileGate)
        {
            // Another login may have created the account while the panel was open.
            StoreAccount account = ReadAccount(setAsideCorrupt: true) ?? CreateAccount();
            return account with { Scopes = scopes.ToArray() };
        }
    }

    /// <inheritdoc />
    void IStoreProvider.StartCompliance(string unionId, Action<int, string> report)
    {
        // Reported later from another thread, as a remote service would.
        _ = Task.Run(() => report(CompliancePassedCode, "compliance check passed"));
    }

    private StoreAccount? ReadAccount(bool setAsideCorrupt)
    {
        if (!File.Exists(_accountPath))
        {
            return null;
        }

        try
        {
            StoredAccount? stored = JsonSerializer.Deserialize<StoredAccount>(File.ReadAllText(_accountPath), JsonOptions);
            if (stored is { UnionId.Length: > 0, OpenId.Length: > 0, Name.Length: > 0 })
            {
                return new StoreAccount(stored.UnionId, stored.OpenId, stored.Name, []);
            }
        }
        catch (JsonException)
        {
        }

        if (setAsideCorrupt)
        {
            // Kept beside, not deleted: the old id may still be needed to recover the player's progress.
            File.Move(_accountPath, _accountPath + ".corrupt", overwrite: true);
        }

        return null;
    }

    private StoreAccount CreateAccount()
    {
        string unionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string openId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var stored = new StoredAccount { UnionId = unionId, OpenId = openId, Name = "玩家" + unionId[..6] };

        Directory.CreateDirectory(Path.GetDirectoryName(_accountPath)!);
        string temp = _accountPath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(stored, JsonOptions));
        File.Move(temp, _accountPath, overwrite: true);
        return new StoreAccount(unionId, openId, stored.Name, []);
    }
}
