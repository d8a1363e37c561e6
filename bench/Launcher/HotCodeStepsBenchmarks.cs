/*
 * Times the launcher's metadata step on a package that setup builds for itself. Setup makes keys,
 * packs one small asset with a module and four framework assemblies, starts a headless host and
 * opens the packed built-in copy in offline mode as the default package. Each package operation
 * goes through Run, which steps the host until the operation ends, so the host must exist first.
 * The launcher component created last is what the benchmark calls, and cleanup takes down the
 * package manager, the host and the folder in that order.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Orvel.Assets;
using Orvel.Core;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Config;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Engine.Resources;
using Orvel.Engine.Scene;
using Orvel.Tools.Packing;

namespace Orvel.Benchmarks.Launcher;

/// <summary>
/// The launcher's synchronous metadata step against a real packed package (XOR, built-in copy, offline): the list
/// file and four framework metadata images, all in the package's hot-update bundle next to the module.
/// </summary>
[MemoryDiagnoser]
public class HotCodeStepsBenchmarks
{
    private string _root = string.Empty;
    /// <summary>
    /// Null until setup creates it. Run steps this host, so no operation can be passed to Run
    /// before that.
    /// </summary>
    private HeadlessHost? _host;
    private Bootstrap? _launcher;

    [GlobalSetup]
    public void Setup()
    {
        // A new GUID gives each run its own folder. Keys, assets, packed output and persistent
        // data all lie below it, so cleanup needs one recursive delete.
        _root = Path.Combine(Path.GetTempPath(), "orvel-bench-hotcode-" + Guid.NewGuid().ToString("N"));
        string resources = Path.Combine(_root, "app", "Resources");
        string settings = Path.Combine(_root, "app", "asset-settings.json");
        string assets = Path.Combine(_root, "Assets");
        string privateKey = Path.Combine(_root, "private", "signing.pem");
        Directory.CreateDirectory(Path.Combine(assets, "HotUpdate", "Main"));
        File.WriteAllText(Path.Combine(assets, "HotUpdate", "Main", "hello.txt"), "hello");
        KeyTool.Generate(new KeyOptions { ResourcesFolder = resources, SettingsFile = settings, AssetsFolder = assets, PrivateKeyPath = privateKey });
        // Key generation has just written the settings file, so the public key can be read back
        // only after it. The manager later gets this key, which matches the private key that the
        // pack below is signed with.
        string publicKey = JsonNode.Parse(File.ReadAllText(settings))![KeyTool.PublicKeyProperty]!.GetValue<string>();
        string packaged = Path.Combine(_root, "packaged");
        PackageBuilder.Build(new PackOptions
        {
            AssetsFolder = assets,
            OutputFolder = Path.Combine(_root, "cdn"),
            Platform = "StandaloneLinux64",
            Encryption = EncryptionOption.Xor,
            ResourcesFolder = resources,
            PrivateKeyPath = privateKey,
            HotCodePath = typeof(PackageBuilder).Assembly.Location,
            MetadataImages =
            [
                typeof(JsonNode).Assembly.Location,
                typeof(Enumerable).Assembly.Location,
                typeof(Regex).Assembly.Location,
                typeof(LinkedList<>).Assembly.Location,
            ],
            BuiltinDataFolder = packaged,
        });

        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost(new HeadlessHostOptions
        {
            Engine = new EngineOptions
            {
                RunStartupHooks = false,
                Settings = new ApplicationSettings { ResourcesPath = resources, PersistentDataPath = Path.Combine(_root, "persistent") },
            },
        });
        // These resets come before the cipher is created, and after the host has been given this
        // run's resources folder.
        ResourceStore.ClearCache();
        XorConfig.ResetInstance();
        AssetPackageManager.Configure(new AssetSettings { ManifestPublicKey = publicKey });
        AssetPackageManager.Initialize();
        var cipher = new XorBundle();
        // The packer was given the same "packaged" folder as its built-in data folder; the
        // packages are read from "Packages" below it.
        var builtin = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(cipher.Decryption, Path.Combine(packaged, "Packages"))!;
        builtin.AddParameter(FileSystemParameterNames.ManifestServices, cipher.ManifestEncryptionConfig.Decryption);
        var package = AssetPackageManager.CreatePackage("main");
        Run(package.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystemParameters = builtin }));
        // The version must be fetched to the end before the next step, because the manifest update
        // takes the PackageVersion that this operation yields.
        var version = package.RequestVersionAsync(false);
        Run(version);
        Run(package.UpdateManifestAsync(version.PackageVersion));
        AssetPackageManager.SetDefaultPackage(package);
        var obj = new SceneObject("Launcher");
        // Deactivated before the component is added, so the component joins an inactive object.
        // The benchmark calls its method directly.
        obj.SetActive(false);
        _launcher = obj.AddComponent<Bootstrap>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The package manager goes first, while the host still exists, and the folder goes last,
        // after its users are gone.
        AssetPackageManager.Destroy();
        _host?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>The list file and the four images, read and registered (already registered after the first call).</summary>
    [Benchmark]
    public void LoadMetadataForAOTAssemblies() => _launcher!.LoadMetadataForAOTAssemblies();

    /// <summary>
    /// Steps the host until the operation is done or 30 seconds have passed. A timeout needs no
    /// case of its own: an operation that is still running has not succeeded, so the status check
    /// throws for it as for a failure.
    /// </summary>
    private void Run(AssetOperation op)
    {
        var watch = Stopwatch.StartNew();
        while (!op.IsDone && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            _host!.Step();
            Thread.Sleep(1);
        }
        if (op.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException("Benchmark package set-up failed: " + op.Error);
        }
    }
}
