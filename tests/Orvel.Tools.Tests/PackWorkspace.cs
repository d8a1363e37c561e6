/*
 * Builds a throwaway folder under the temp path with assets, freshly generated keys and a settings
 * file, and points the process-wide engine settings at it. The constructor keeps a fixed order:
 * assets, then keys, then the public key read back from the settings, then Application.Configure.
 * Tests take pack options from Options, often altered through a with expression, and write into
 * folders from NewFolder. PackCollection shares one instance among its test classes, so a test
 * that needs other content changes a copy from CopyAssets.
 */
using System.Text;
using System.Text.Json.Nodes;
using Orvel.Core.Encrypt;
using Orvel.Engine.App;
using Orvel.Engine.Resources;
using Orvel.Tools.Packing;

namespace Orvel.Tools.Tests;

/// <summary>
/// One set of keys for the whole test process (the runtime's key-asset caches and cipher mapping are process-wide),
/// an asset folder with a text, an image and a scene, and helpers to pack it.
/// </summary>
public sealed class PackWorkspace : IDisposable
{
    public const string TextLocation = "Assets/HotUpdate/Main/hello.txt";
    public const string ImageLocation = "Assets/Art/logo.png";
    public const string SceneLocation = "Assets/HotUpdate/Main/Scene/Game.scene.json";
    public const string Platform = "StandaloneLinux64";

    public PackWorkspace()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvel-tools-" + Guid.NewGuid().ToString("N"));
        Resources = Path.Combine(Root, "app", "Resources");
        Settings = Path.Combine(Root, "app", "asset-settings.json");
        Assets = Path.Combine(Root, "Assets");
        PrivateKey = Path.Combine(Root, "private", "signing.pem");
        Directory.CreateDirectory(Path.Combine(Assets, "HotUpdate", "Main", "Scene"));
        Directory.CreateDirectory(Path.Combine(Assets, "Art"));
        File.WriteAllText(Path.Combine(Assets, "HotUpdate", "Main", "hello.txt"), "你好, Orvel");
        // Eight signature bytes and 3000 bytes that repeat every 256, since i * 7 is cut to a byte
        // (i = 37 gives 259, stored as 3). The repetition leaves the image something to compress.
        Image = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. Enumerable.Range(0, 3000).Select(i => (byte)(i * 7))];
        File.WriteAllBytes(Path.Combine(Assets, "Art", "logo.png"), Image);
        File.WriteAllText(Path.Combine(Assets, "HotUpdate", "Main", "Scene", "Game.scene.json"),
            "{ \"name\": \"Game\", \"objects\": [ { \"name\": \"World\", \"children\": [ { \"name\": \"Hero\" } ] } ] }");
        KeyTool.Generate(new KeyOptions { ResourcesFolder = Resources, SettingsFile = Settings, AssetsFolder = Assets, PrivateKeyPath = PrivateKey });
        // Generate has to run first: it writes the public key into the settings file read here.
        PublicKey = JsonNode.Parse(File.ReadAllText(Settings))![KeyTool.PublicKeyProperty]!.GetValue<string>();
        AppSettings = new ApplicationSettings
        {
            ResourcesPath = Resources,
            PackagedDataPath = Path.Combine(Root, "packaged"),
            PersistentDataPath = Path.Combine(Root, "persistent"),
        };
        Application.Configure(AppSettings);
        // Drops what was cached before the resources path changed, so later key lookups read this
        // workspace's files.
        ResourceStore.ClearCache();
    }

    public string Root { get; }

    /// <summary>The engine settings every host of these tests starts with (the resources folder holds the keys).</summary>
    public ApplicationSettings AppSettings { get; }

    public Orvel.Engine.Hosting.HeadlessHost StartHost() =>
        new(new Orvel.Engine.Hosting.HeadlessHostOptions { Engine = new Orvel.Engine.Hosting.EngineOptions { Settings = AppSettings } });

    public string Resources { get; }

    public string Settings { get; }

    public string Assets { get; }

    public string PrivateKey { get; }

    public string PublicKey { get; }

    public byte[] Image { get; }

    public string HotCode => typeof(PackageBuilder).Assembly.Location;

    public string[] MetadataImages => [typeof(Encoding).Assembly.Location];

    public PackOptions Options(EncryptionOption option, string output) => new()
    {
        AssetsFolder = Assets,
        OutputFolder = output,
        Platform = Platform,
        PackageName = "main",
        Encryption = option,
        ResourcesFolder = Resources,
        PrivateKeyPath = PrivateKey,
        HotCodePath = HotCode,
        MetadataImages = MetadataImages,
        AppVersion = 3,
    };

    public string NewFolder(string name)
    {
        // The random suffix lets tests ask for the same name repeatedly without meeting earlier
        // files.
        string path = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>A copy of the asset folder, changed by <paramref name="change"/> (given the copy's root).</summary>
    public string CopyAssets(Action<string> change)
    {
        string copy = NewFolder("assets");
        foreach (string file in Directory.EnumerateFiles(Assets, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(Assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy throws if the target exists, which the new folder rules out; change runs
            // after the loop, so it can overwrite copied files.
            File.Copy(file, target);
        }
        change(copy);
        return copy;
    }

    /// <summary>A copy of the asset folder whose image (its own bundle) is the given bytes.</summary>
    public string AssetsWithImage(byte[] image) => CopyAssets(copy => File.WriteAllBytes(Path.Combine(copy, "Art", "logo.png"), image));

    public void Dispose()
    {
        try
        {
            // A file still in use must not fail the run, so an IOException leaves the folder
            // behind.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// xUnit creates the workspace once for the collection and disposes it after the last test;
/// DisableParallelization keeps other collections from running at the same time, which the
/// process-wide keys need.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PackCollection : ICollectionFixture<PackWorkspace>
{
    public const string Name = "Packing";
}
