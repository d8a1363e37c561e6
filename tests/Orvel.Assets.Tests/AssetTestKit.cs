using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Orvel.Engine.Hosting;
using Orvel.Tools.Serve;

namespace Orvel.Assets.Tests;

/// <summary>
/// One test's world: temp folders (CDN root, cache, packaged copies), a signing key whose public half is in the
/// settings, a headless engine with the package manager installed, and servers started on loopback.
/// </summary>
public sealed class AssetTestKit : IDisposable
{
    public const string Package = "main";
    public const string Platform = "Linux";

    private readonly List<CdnServer> _servers = new();
    private HeadlessHost? _host;

    public AssetTestKit()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvel-assets-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(CdnRoot);
        Directory.CreateDirectory(BuiltinRoot);
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AssetPackageManager.Configure(new AssetSettings { ManifestPublicKey = Key.ExportSubjectPublicKeyInfoPem(), DownloadStallSeconds = 5 });
        StartEngine();
    }

    public string Root { get; }

    public string CdnRoot => Path.Combine(Root, "cdn");

    public string PackageFolder => Path.Combine(CdnRoot, Platform, Package);

    public string CacheRoot => Path.Combine(Root, "cache");

    public string CacheBundles => Path.Combine(CacheRoot, Package, "bundles");

    public string BuiltinRoot => Path.Combine(Root, "packaged");

    public ECDsa Key { get; }

    public PlainServices Services { get; } = new();

    public ConcurrentQueue<string> ServerLog { get; } = new();

    /// <summary>(Re)starts the engine and a fresh package manager, as the launcher does on every attempt.</summary>
    public void StartEngine()
    {
        AssetPackageManager.Destroy();
        _host?.Dispose();
        _host = new HeadlessHost();
        AssetPackageManager.Initialize();
    }

    /// <summary>Starts a server synchronously: the test thread is the engine's main thread, so it must not await.</summary>
    public CdnServer Serve(FaultOptions? faults = null, string? root = null)
    {
        // Started and stopped on the thread pool: the test thread is the engine's main thread and blocks here.
        var options = new CdnServerOptions { Root = root ?? CdnRoot, Faults = faults ?? FaultOptions.None, Log = ServerLog.Enqueue };
        var server = Task.Run(() => CdnServer.StartAsync(options)).GetAwaiter().GetResult();
        _servers.Add(server);
        return server;
    }

    public static string PackageUrl(string baseUrl) => baseUrl + Platform + "/" + Package;

    public HostPlayModeParameters HostMode(string mainBase, string? fallbackBase = null, bool withBuiltin = false)
    {
        var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new RemoteServices(mainBase, fallbackBase ?? mainBase), Services, CacheRoot);
        cache.AddParameter(FileSystemParameterNames.ManifestServices, Services);
        FileSystemParameters? builtin = null;
        if (withBuiltin)
        {
            builtin = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(Services, BuiltinRoot);
            builtin!.AddParameter(FileSystemParameterNames.ManifestServices, Services);
        }
        return new HostPlayModeParameters { CacheFileSystemParameters = cache, BuiltinFileSystemParameters = builtin };
    }

    /// <summary>Runs frames until the operation ends (real time bounded, since the work is real I/O).</summary>
    public T Run<T>(T operation, double seconds = 30)
        where T : AssetOperation
    {
        var watch = Stopwatch.StartNew();
        while (!operation.IsDone && watch.Elapsed.TotalSeconds < seconds)
        {
            _host!.Step();
            Thread.Sleep(1);
        }
        Assert.True(operation.IsDone, $"{operation.GetType().Name} did not finish within {seconds} s");
        Assert.True(operation.Completion.IsCompleted, $"{operation.GetType().Name} finished without resuming its awaiters");
        return operation;
    }

    public void Step(int frames = 1) => _host!.Step(frames);

    /// <summary>The result of work on a worker, waited for here: the test thread is the engine's main thread and must not await.</summary>
    public static T Finished<T>(Task<T> task)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the work on a worker did not finish within 30 s");
        return task.Result;
    }

    public static void Succeeded(AssetOperation op) => Assert.True(op.Status == OperationStatus.Succeeded, "failed: " + op.Error);

    /// <summary>Initialise, version, manifest in host mode; returns the package.</summary>
    public AssetPackage OpenHost(string mainBase, string? fallbackBase = null, bool withBuiltin = false)
    {
        var package = AssetPackageManager.CreatePackage(Package);
        Succeeded(Run(package.InitializeAsync(HostMode(mainBase, fallbackBase, withBuiltin))));
        var version = Run(package.RequestVersionAsync(appendTimeTicks: true, timeout: 10));
        Succeeded(version);
        Succeeded(Run(package.UpdateManifestAsync(version.PackageVersion, 10)));
        return package;
    }

    public void Dispose()
    {
        AssetPackageManager.Destroy();
        _host?.Dispose();
        foreach (var s in _servers)
        {
            Task.Run(() => s.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
        Key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
