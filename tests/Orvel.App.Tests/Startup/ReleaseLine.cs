using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Orvel.Core;
using Orvel.Core.Encrypt;
using Orvel.Tools.Packing;
using Orvel.Tools.Serve;

namespace Orvel.App.Tests.Startup;

/// <summary>
/// Releases of the main package one after another on a CDN server of their own, for the starts of one device after
/// another: the start-up workspace's keys, a Game scene, and per release a small hot-update module compiled here
/// under a name of its own (a process holds one build of a module name). A release's entry can return, throw or
/// never finish, and its Game scene can be one that cannot be built.
/// </summary>
public sealed class ReleaseLine : IDisposable
{
    /// <summary>What a release's entry method does.</summary>
    public enum Entry
    {
        /// <summary>Logs <see cref="EntryLogPrefix"/> and its tag and returns.</summary>
        Returns,

        /// <summary>Throws <see cref="EntryError"/>.</summary>
        Throws,

        /// <summary>Logs like <see cref="Returns"/>, then returns a task that never completes.</summary>
        NeverFinishes,

        /// <summary>No entry at all: the module's bytes are not a module, so it fails to load.</summary>
        NotAModule,
    }

    public const string EntryLogPrefix = "[EntryModule] RunGame of ";
    public const string EntryError = "the new release is broken";

    private readonly StartupWorkspace _workspace;
    private int _published;

    /// <summary>
    /// A line with the start-up workspace's keys: one process builds its ciphers' services once, from the first keys it
    /// meets, as a player does, so every start in the test process uses that one set.
    /// </summary>
    public ReleaseLine(StartupWorkspace workspace)
    {
        _workspace = workspace;
        Root = Directory.CreateTempSubdirectory("orvel-releases-").FullName;
        PublicKeyFile = Path.Combine(Root, "public.pem");
        File.WriteAllText(PublicKeyFile, workspace.PublicKey);
        Cdn = Directory.CreateDirectory(Path.Combine(Root, "cdn")).FullName;
        // Started off the test thread: a host started later makes this thread the engine's main thread.
        Server = Task.Run(() => CdnServer.StartAsync(new CdnServerOptions { Root = Cdn, Port = 0 })).GetAwaiter().GetResult();
    }

    public string Root { get; }

    public string Resources => _workspace.Resources;

    public string PublicKey => _workspace.PublicKey;

    public string PublicKeyFile { get; }

    public string Cdn { get; }

    /// <summary>Packaged data without a packaged copy: every release comes from the host.</summary>
    public string HostData => _workspace.HostData;

    public CdnServer Server { get; }

    /// <summary>A device that never ran the game: a new persistent data folder.</summary>
    public string NewDevice() => Directory.CreateDirectory(Path.Combine(Root, "device-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    /// <summary>The device's start record.</summary>
    public static string RecordOf(string device) => Path.Combine(device, "AssetCache", "main", "release.json");

    /// <summary>Packs and publishes a new release named <paramref name="tag"/> (its entry logs it); the version file then names it alone.</summary>
    public PackResult Publish(string tag, Entry entry = Entry.Returns, bool unbuildableScene = false)
    {
        int n = Interlocked.Increment(ref _published);
        string assets = Path.Combine(Root, "assets-" + n);
        string scenes = Path.Combine(assets, "HotUpdate", "Main", "Scene");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "Game.scene.json"), unbuildableScene
            ? "{ \"name\": \"Game\", \"objects\": [ { \"name\": \"Ghost\", \"components\": [ { \"type\": \"No.Such.Component, No.Such.Module\" } ] } ] }"
            : "{ \"name\": \"Game\", \"objects\": [ { \"name\": \"World\" } ] }");
        // The package's dynamic secret key, written there by the key tool.
        CopyFolder(Path.Combine(_workspace.Assets, "HotUpdate", "HotCode"), Path.Combine(assets, "HotUpdate", "HotCode"));
        string module = Path.Combine(Root, "module-" + n, "HotUpdate.Code.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(module)!);
        // One name per build in the process: the test process loads the modules of every line's releases.
        File.WriteAllBytes(module, entry == Entry.NotAModule
            ? System.Text.Encoding.UTF8.GetBytes("not a module: " + tag)
            : CompileModule("Orvel.ReleaseLine." + tag + "." + Guid.NewGuid().ToString("N"), tag, entry));
        return PackageBuilder.Build(new PackOptions
        {
            AssetsFolder = assets,
            OutputFolder = Cdn,
            Platform = StartupWorkspace.Platform,
            PackageName = "main",
            Encryption = EncryptionOption.Xor,
            ResourcesFolder = Resources,
            PrivateKeyPath = _workspace.PrivateKeyPath,
            HotCodePath = module,
            MetadataImages = [],
            AppVersion = StartupWorkspace.AppVersion,
        });
    }

    public void Dispose()
    {
        Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static byte[] CompileModule(string assemblyName, string tag, Entry entry)
    {
        string body = entry switch
        {
            Entry.Returns => $"public static void RunGame() => Orvel.Engine.Diagnostics.EngineLog.Info(\"{EntryLogPrefix}{tag}\");",
            Entry.Throws => $"public static void RunGame() => throw new System.InvalidOperationException(\"{EntryError}\");",
            _ => $$"""
                public static System.Threading.Tasks.Task RunGame()
                {
                    Orvel.Engine.Diagnostics.EngineLog.Info("{{EntryLogPrefix}}{{tag}}");
                    return new System.Threading.Tasks.TaskCompletionSource().Task;
                }
                """,
        };
        string[] tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var references = tpa
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Append(typeof(Orvel.Engine.Diagnostics.EngineLog).Assembly.Location)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText("namespace HotUpdate.Code; public static class EntryPoint { " + body + " }")],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, deterministic: true));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        return result.Success
            ? image.ToArray()
            : throw new InvalidOperationException("The release's module does not compile: " + string.Join("; ", result.Diagnostics));
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
