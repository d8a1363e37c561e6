using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Orvel.Core;
using Orvel.Core.Encrypt;
using Orvel.Tools.Packing;
using Orvel.Tools.Serve;

namespace Orvel.App.Tests.Startup;

/// <summary>
/// Everything a cold start needs, built once for the start-up tests: keys written by the key tool into a copy of
/// the app's resources, a small hot-update module compiled here, a package built from it by the package builder
/// (served by the real CDN server on a loopback port), and two packaged data folders: one without a packaged copy
/// (everything is downloaded) and one with it (offline play).
/// </summary>
public sealed class StartupWorkspace : IDisposable
{
    public const string ModuleName = "Orvel.StartupTests.EntryModule";
    public const string GameScene = "Assets/HotUpdate/Main/Scene/Game.scene.json";
    public const string BrokenScene = "Assets/HotUpdate/Main/Scene/Broken.scene.json";
    public const string UnbuildableScene = "Assets/HotUpdate/Main/Scene/Unbuildable.scene.json";
    public const string ExtraPackage = "dlc";
    public const string ExtraAsset = "Assets/Extra/greeting.txt";
    public const string EntryLogPrefix = "[EntryModule] RunGame in scene ";
    public const int AppVersion = 3;

    private const string ModuleSource = """
        namespace HotUpdate.Code;

        public static class EntryPoint
        {
            public static void RunGame() =>
                Orvel.Engine.Diagnostics.EngineLog.Info("[EntryModule] RunGame in scene " + Orvel.Engine.Scenes.SceneManager.ActiveSceneName);
        }
        """;

    private readonly string _keyFolder;
    private readonly ConcurrentQueue<string> _requests = new();

    public StartupWorkspace()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvel-startup-" + Guid.NewGuid().ToString("N"));
        Resources = Path.Combine(Root, "Resources");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources"), Resources);
        Assets = Path.Combine(Root, "Assets");
        string scenes = Path.Combine(Assets, "HotUpdate", "Main", "Scene");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "Game.scene.json"), "{ \"name\": \"Game\", \"objects\": [ { \"name\": \"World\", \"children\": [ { \"name\": \"Hero\" } ] } ] }");
        File.WriteAllText(Path.Combine(scenes, "Broken.scene.json"), "{ \"name\": \"Broken\", \"objects\": [ { \"name\": ");
        // Reads and parses (progress reaches 0.9) but cannot be built: its component type exists in no module.
        File.WriteAllText(Path.Combine(scenes, "Unbuildable.scene.json"),
            "{ \"name\": \"Unbuildable\", \"objects\": [ { \"name\": \"Ghost\", \"components\": [ { \"type\": \"No.Such.Component, No.Such.Module\" } ] } ] }");

        string settings = Path.Combine(Root, "asset-settings.json");
        // The signing key stays outside every folder that ships with the game.
        _keyFolder = Path.Combine(Path.GetTempPath(), "orvel-startup-key-" + Guid.NewGuid().ToString("N"));
        string privateKey = PrivateKeyPath = Path.Combine(_keyFolder, "signing.pem");
        // The copied resources hold the app's own keys when orvel keys was run in this clone: this workspace makes its own.
        KeyTool.Generate(new KeyOptions { ResourcesFolder = Resources, SettingsFile = settings, AssetsFolder = Assets, PrivateKeyPath = privateKey, Force = true });
        PublicKey = JsonNode.Parse(File.ReadAllText(settings))![KeyTool.PublicKeyProperty]!.GetValue<string>();

        ModuleImage = CompileModule();
        string modulePath = Path.Combine(Root, "module", "HotUpdate.Code.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(modulePath)!);
        File.WriteAllBytes(modulePath, ModuleImage);

        Cdn = Path.Combine(Root, "cdn");
        OfflineData = Path.Combine(Root, "packaged-offline");
        HostData = Path.Combine(Root, "packaged-host");
        Pack = PackageBuilder.Build(new PackOptions
        {
            AssetsFolder = Assets,
            OutputFolder = Cdn,
            Platform = Platform,
            PackageName = "main",
            Encryption = EncryptionOption.Xor,
            ResourcesFolder = Resources,
            PrivateKeyPath = privateKey,
            HotCodePath = modulePath,
            MetadataImages = [typeof(System.Text.Encoding).Assembly.Location],
            // Code, scenes and keys in separate bundles, so one can be tampered with alone.
            BundleDepth = 2,
            AppVersion = AppVersion,
            BuiltinDataFolder = OfflineData,
        });
        string storeSettings = Path.Combine(AppContext.BaseDirectory, "PackagedData", Bootstrap.STORE_SETTINGS_FILE_NAME);
        File.Copy(storeSettings, Path.Combine(OfflineData, Bootstrap.STORE_SETTINGS_FILE_NAME));
        Directory.CreateDirectory(HostData);
        File.Copy(storeSettings, Path.Combine(HostData, Bootstrap.STORE_SETTINGS_FILE_NAME));
        File.WriteAllText(Path.Combine(HostData, Bootstrap.VERSION_FILE_NAME), AppVersion + "\n");

        // A second package, on the host and also in a packaged copy beside the main package's one.
        string extraAssets = Path.Combine(Root, "ExtraAssets");
        Directory.CreateDirectory(Path.Combine(extraAssets, "Extra"));
        File.WriteAllText(Path.Combine(extraAssets, "Extra", "greeting.txt"), "extra content");
        ExtraData = Path.Combine(Root, "packaged-with-extra");
        CopyFolder(OfflineData, ExtraData);
        ExtraPack = PackageBuilder.Build(new PackOptions
        {
            AssetsFolder = extraAssets,
            OutputFolder = Cdn,
            Platform = Platform,
            PackageName = ExtraPackage,
            Encryption = EncryptionOption.Xor,
            ResourcesFolder = Resources,
            PrivateKeyPath = privateKey,
            AppVersion = AppVersion,
            BuiltinDataFolder = ExtraData,
        });

        // Started off the test thread: a host started later makes this thread the engine's main thread.
        Server = Task.Run(() => CdnServer.StartAsync(new CdnServerOptions { Root = Cdn, Port = 0, Log = _requests.Enqueue })).GetAwaiter().GetResult();
    }

    /// <summary>The platform folder the launcher asks for on this machine.</summary>
    public static string Platform => Bootstrap.GetPlatform();

    public string Root { get; }

    public string Resources { get; }

    public string Assets { get; }

    public string PublicKey { get; }

    /// <summary>The package signing key, outside every folder that ships.</summary>
    public string PrivateKeyPath { get; }

    public byte[] ModuleImage { get; }

    public string Cdn { get; }

    /// <summary>Packaged data with the packaged copy of the package.</summary>
    public string OfflineData { get; }

    /// <summary>Packaged data without a packaged copy: everything comes from the host.</summary>
    public string HostData { get; }

    public PackResult Pack { get; }

    /// <summary>Packaged data with the packaged copies of both the main and the extra package.</summary>
    public string ExtraData { get; }

    /// <summary>The extra package, on the host and in <see cref="ExtraData"/>.</summary>
    public PackResult ExtraPack { get; }

    /// <summary>The path and query of every request the server has answered so far, in order.</summary>
    public IReadOnlyList<string> Requests => _requests.Select(line => line.Split(' ')[2]).ToArray();

    public CdnServer Server { get; }

    /// <summary>The package folder on the CDN.</summary>
    public string PackageFolder => Pack.PackageFolder;

    /// <summary>A copy of the offline packaged data whose bundle holding <paramref name="location"/> has one byte changed.</summary>
    public string TamperedOfflineData(string location)
    {
        string folder = Path.Combine(Root, "packaged-tampered-" + Guid.NewGuid().ToString("N")[..8]);
        CopyFolder(OfflineData, folder);
        var bundle = Pack.Manifest.FindBundle(location)!;
        string path = Path.Combine(folder, "Packages", "main", bundle.FileName);
        byte[] bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
        return folder;
    }

    public void Dispose()
    {
        Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Root, recursive: true);
            Directory.Delete(_keyFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static byte[] CompileModule()
    {
        string[] tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var references = tpa
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Append(typeof(Orvel.Engine.Diagnostics.EngineLog).Assembly.Location)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create(
            ModuleName,
            [CSharpSyntaxTree.ParseText(ModuleSource)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, deterministic: true));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        if (!result.Success)
        {
            throw new InvalidOperationException("The test module does not compile: " + string.Join("; ", result.Diagnostics));
        }
        return image.ToArray();
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/// <summary>The start-up tests share one workspace and the static engine, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupCollection : ICollectionFixture<StartupWorkspace>
{
    public const string Name = "Orvel.App start-up";
}
