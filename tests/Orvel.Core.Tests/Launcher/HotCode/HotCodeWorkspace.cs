/*
 * Builds a throwaway folder tree with everything the hot code tests need, then packs and opens it
 * on request. The constructor generates keys, writes good and broken metadata lists and compiles
 * an entry module. A test then calls Pack for a packaged copy, StartHost for an engine that reads
 * this workspace's resources, and Open to make the copy the default package. Launcher supplies the
 * component under test, and RunUntil and Finish drive frames until asynchronous work ends. Package
 * manager and key cache are process-wide, so Open and Dispose reset them.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Tests.Misc;
using Orvel.Core.TolloGen;
using Orvel.Engine.Bundles;
using Orvel.Engine.Hosting;
using Orvel.Engine.Scene;
using Orvel.Tools.Packing;
using Tollo.Core;

namespace Orvel.Core.Tests.Launcher.HotCode;

/// <summary>
/// Keys from the key tool, an asset folder with metadata lists, a compiled entry module and two metadata images,
/// and helpers that pack it with the package builder (XOR, built-in copy) and open it offline as the default package.
/// </summary>
public sealed class HotCodeWorkspace : IDisposable
{
    public const string ListsFolder = "Assets/HotUpdate/Compiled/Lists/";
    public const string ThreeListed = ListsFolder + "Three.bytes";
    public const string EmptyList = ListsFolder + "Empty.bytes";
    public const string NullList = ListsFolder + "Null.bytes";
    public const string CorruptList = ListsFolder + "Corrupt.bytes";
    public const string BadImageList = ListsFolder + "BadImage.bytes";
    public const string BadImageLocation = ListsFolder + "NotAModule.dll.bytes";
    /// <summary>
    /// Appears in a list, but the workspace writes no file for it, which gives the tests a listed
    /// module that cannot be found.
    /// </summary>
    public const string MissingLocation = "Assets/HotUpdate/Compiled/AOT/Missing.dll.bytes";

    public HotCodeWorkspace()
    {
        // The random part keeps workspaces of different test classes apart, since each class gets
        // its own fixture.
        Root = Path.Combine(Path.GetTempPath(), "orvel-hotload-" + Guid.NewGuid().ToString("N"));
        Resources = Path.Combine(Root, "app", "Resources");
        Assets = Path.Combine(Root, "Assets");
        PrivateKey = Path.Combine(Root, "private", "signing.pem");
        string settings = Path.Combine(Root, "app", "asset-settings.json");
        Directory.CreateDirectory(Path.Combine(Resources, "Prefabs"));
        // StartHost points the engine at this folder instead of the app's own resources, so the
        // dialog template has to be here as well.
        File.Copy(Path.Combine(DialogHost.AppResources, "Prefabs", "MessageBox.template.json"), Path.Combine(Resources, "Prefabs", "MessageBox.template.json"));
        // Must run before the next three reads: the public key comes from the settings file it
        // writes, the two secret keys from the resources and assets folders.
        KeyTool.Generate(new KeyOptions { ResourcesFolder = Resources, SettingsFile = settings, AssetsFolder = Assets, PrivateKeyPath = PrivateKey });
        PublicKey = JsonNode.Parse(File.ReadAllText(settings))![KeyTool.PublicKeyProperty]!.GetValue<string>();
        StaticKey = File.ReadAllBytes(Path.Combine(Resources, "HotCode", "StaticSecretKey.bytes"));
        DynamicKey = File.ReadAllBytes(Path.Combine(Assets, "HotUpdate", "HotCode", "DynamicSecretKey.bytes"));

        // Two real framework assemblies, System.Text.Json and then System.Linq; tests rely on
        // these identities.
        MetadataImages = [typeof(JsonNode).Assembly.Location, typeof(Enumerable).Assembly.Location];
        // A location is the folder, the file name and a suffix, so System.Linq.dll is listed as
        // the default metadata folder followed by System.Linq.dll.bytes.
        MetadataLocations = MetadataImages.Select(p => PackOptions.DefaultMetadataFolder + Path.GetFileName(p) + ".bytes").ToArray();
        string lists = Path.Combine(Assets, "HotUpdate", "Compiled", "Lists");
        Directory.CreateDirectory(lists);
        // Registers the serializer's built-in types before the first list is serialized below.
        TolloBuiltInTypesRegistration.Init();
        // The missing module sits between two good ones, so a loader that stopped at the first gap
        // would leave the last one unregistered.
        File.WriteAllBytes(Path.Combine(lists, "Three.bytes"),
            TolloSerializer.Serialize<List<string?>?>([MetadataLocations[0], MissingLocation, MetadataLocations[1]]));
        // A file of zero bytes and, next, a serialized null are two different ways of having no
        // list; neither may raise an error.
        File.WriteAllBytes(Path.Combine(lists, "Empty.bytes"), []);
        File.WriteAllBytes(Path.Combine(lists, "Null.bytes"), TolloSerializer.Serialize<List<string?>?>(null));
        // Not a valid list: reading it has to end in an exception, unlike the empty and null
        // files.
        File.WriteAllBytes(Path.Combine(lists, "Corrupt.bytes"), [0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3]);
        File.WriteAllBytes(Path.Combine(lists, "NotAModule.dll.bytes"), "MZ but nothing more"u8.ToArray());
        // The bad image comes first, so both good ones are registered only if the loader carries
        // on after a rejection.
        File.WriteAllBytes(Path.Combine(lists, "BadImage.bytes"),
            TolloSerializer.Serialize<List<string?>?>([BadImageLocation, MetadataLocations[0], MetadataLocations[1]]));

        // Loaded modules are looked up by name for the whole process, so each workspace needs a
        // name of its own.
        ModuleName = TestModules.UniqueName("HotLoadEntry");
        ModuleImage = TestModules.Compile(ModuleName, TestModules.EntrySource);
        ModulePath = WriteModule(ModuleName, ModuleImage);
    }

    public string Root { get; }

    public string Resources { get; }

    public string Assets { get; }

    public string PrivateKey { get; }

    public string PublicKey { get; }

    public byte[] StaticKey { get; }

    public byte[] DynamicKey { get; }

    public string[] MetadataImages { get; }

    public string[] MetadataLocations { get; }

    public string ModuleName { get; }

    public byte[] ModuleImage { get; }

    public string ModulePath { get; }

    /// <summary>Writes a module image where the package builder can read it.</summary>
    public string WriteModule(string name, byte[] image)
    {
        string path = Path.Combine(Root, "modules", name + ".dll");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, image);
        return path;
    }

    /// <summary>Packs the asset folder with a hot-update module; returns the result and the packaged data folder.</summary>
    public (PackResult Packed, string Packaged) Pack(string? modulePath = null, BundleCompression? compression = null)
    {
        // Each call gets its own output and packaged folders, so a test may pack twice and alter
        // one copy without touching the other.
        string stamp = Guid.NewGuid().ToString("N")[..8];
        string packaged = Path.Combine(Root, "packaged-" + stamp);
        // With no arguments this packs the workspace's own module with Zstd compression; the asset
        // folder, keys and metadata images are the same for each call.
        var packed = PackageBuilder.Build(new PackOptions
        {
            AssetsFolder = Assets,
            OutputFolder = Path.Combine(Root, "cdn-" + stamp),
            Platform = "StandaloneLinux64",
            PackageName = "main",
            Encryption = EncryptionOption.Xor,
            Compression = compression ?? BundleCompression.Zstd(),
            ResourcesFolder = Resources,
            PrivateKeyPath = PrivateKey,
            HotCodePath = modulePath ?? ModulePath,
            MetadataImages = MetadataImages,
            BuiltinDataFolder = packaged,
        });
        return (packed, packaged);
    }

    /// <summary>A headless engine whose resources folder holds this workspace's keys and the dialog template.</summary>
    public DialogHost StartHost()
    {
        var env = new DialogHost(resourcesPath: Resources);
        // The key asset cache may hold another test's keys.
        XorConfig.ResetInstance();
        return env;
    }

    /// <summary>Opens the built-in copy offline and makes it the default package, as the package update leaves it.</summary>
    public AssetPackage Open(DialogHost env, string packaged)
    {
        // The public key must match the private key used by Pack, or the signed manifest could not
        // be verified. Destroy precedes Initialize so that state left by an earlier test is
        // dropped before the package is created.
        AssetPackageManager.Configure(new AssetSettings { ManifestPublicKey = PublicKey });
        AssetPackageManager.Destroy();
        AssetPackageManager.Initialize();
        // Fresh services, made with this workspace's key (the process-wide mapping keeps the first ones it made).
        var cipher = new XorBundle();
        var builtin = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(cipher.Decryption, Path.Combine(packaged, "Packages"))!;
        // The manifest is encrypted apart from the bundles, so its decryption is passed as a
        // separate parameter, taken from the same cipher object.
        builtin.AddParameter(FileSystemParameterNames.ManifestServices, cipher.ManifestEncryptionConfig.Decryption);
        var package = AssetPackageManager.CreatePackage("main");
        Succeeds(env, package.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystemParameters = builtin }));
        // The steps depend on each other: the package is initialized, then asked for its version,
        // and that version selects the manifest to load. Succeeds stops the test at the first one
        // that fails.
        var version = package.RequestVersionAsync(false);
        Succeeds(env, version);
        Succeeds(env, package.UpdateManifestAsync(version.PackageVersion));
        AssetPackageManager.SetDefaultPackage(package);
        return package;
    }

    /// <summary>A launcher on an inactive object, configured for this workspace's module.</summary>
    public static Bootstrap Launcher()
    {
        var obj = new SceneObject("Launcher");
        // Deactivated before the component is added, so the launcher never sits on an active
        // object here and the tests call its steps themselves.
        obj.SetActive(false);
        return obj.AddComponent<Bootstrap>();
    }

    /// <summary>Runs frames (letting background loads finish) until the condition holds; false after 30 seconds.</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // Gives up on the time limit or as soon as Step returns 0. The condition is read once
            // more because the last step may have fulfilled it.
            if (watch.Elapsed > TimeSpan.FromSeconds(30) || host.Step() == 0)
            {
                return condition();
            }
            // Yields a little time to background threads; without it the loop would spin through
            // frames while a load is still running.
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until the task has ended.</summary>
    public static void Finish(DialogHost env, Task task) =>
        Assert.True(RunUntil(env.Host, () => task.IsCompleted), "The task did not end in time.");

    private static void Succeeds(DialogHost env, AssetOperation op)
    {
        // Being done is not enough, as a failed operation is done too; the status is checked next,
        // with the operation's error as the failure text.
        Assert.True(RunUntil(env.Host, () => op.IsDone), "The operation did not end in time.");
        Assert.True(op.Status == OperationStatus.Succeeded, op.Error);
    }

    public void Dispose()
    {
        // The package is torn down before its files are deleted. A folder that cannot be removed
        // is left behind rather than failing the tests.
        AssetPackageManager.Destroy();
        XorConfig.ResetInstance();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
