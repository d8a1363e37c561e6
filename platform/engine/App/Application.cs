namespace Orvel.Engine.App;

/// <summary>Application services: version, platform, folders, network, orientation and quitting.</summary>
public static class Application
{
    private static ApplicationSettings _settings = new();

    /// <summary>The settings in use.</summary>
    public static ApplicationSettings Settings => _settings;

    /// <summary>The application version text from the settings.</summary>
    public static string Version => _settings.Version;

    /// <summary>Whether a quit was requested; the loop ends after the frame in which it was asked.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The resources folder.</summary>
    public static string ResourcesPath => Resolve(_settings.ResourcesPath, "Resources");

    /// <summary>The packaged read-only data folder.</summary>
    public static string PackagedDataPath => Resolve(_settings.PackagedDataPath, "PackagedData");

    /// <summary>The persistent, writable data folder (created on first use).</summary>
    public static string PersistentDataPath
    {
        get
        {
            string path = _settings.PersistentDataPath != null
                ? Resolve(_settings.PersistentDataPath, "")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), _settings.ProductName);
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Asks the engine to stop after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Replaces the settings (hosts and tests).</summary>
    public static void Configure(ApplicationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
    }

    internal static void ResetQuit() => QuitRequested = false;

    private static string Resolve(string? configured, string fallback) =>
        Path.GetFullPath(configured ?? fallback, AppContext.BaseDirectory);
}
