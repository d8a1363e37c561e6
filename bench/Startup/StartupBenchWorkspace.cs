using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using System.Text.Json.Nodes;
using Orvel.Core;
using Orvel.Core.Encrypt;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Engine.Scenes;
using Orvel.Tools.Packing;

namespace Orvel.Benchmarks.Startup;

/// <summary>
/// A game built once per machine for the cold-start runs: keys in a copy of the app's resources, a small hot-update
/// module, a package on disk (CDN layout) and its packaged copy. Later processes only read it, so the measured
/// process never runs the builder.
/// </summary>
internal sealed class StartupBenchWorkspace
{
    public const string EntryLogPrefix = "[BenchEntry] RunGame in scene ";

    private const string Layout = "v2";
    private const string PrimingVariable = "ORVEL_BENCH_PRIMING";

    private StartupBenchWorkspace(string root)
    {
        Root = root;
        Resources = Path.Combine(root, "Resources");
        Cdn = Path.Combine(root, "cdn");
        PackagedData = Path.Combine(root, "packaged");
        PublicKey = File.ReadAllText(Path.Combine(root, "public.pem"));
        JitProfiles = Path.Combine(root, "jit", BuildStamp());
    }

    public string Root { get; }

    public string Resources { get; }

    public string Cdn { get; }

    public string PackagedData { get; }

    public string PublicKey { get; }

    /// <summary>Folder of the start-up JIT profiles, one per benchmark, for this build of the modules.</summary>
    public string JitProfiles { get; }

    /// <summary>
    /// Records the benchmark's JIT profile with one launch in a child process when it is missing (the first
    /// start of a player on a device). Launches that are themselves priming do nothing.
    /// </summary>
    public void PrimeJitProfile(string method)
    {
        if (Environment.GetEnvironmentVariable(PrimingVariable) == "1" || File.Exists(Path.Combine(JitProfiles, method + StartupJitProfile.Extension)))
        {
            return;
        }
        string self = typeof(StartupBenchWorkspace).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        info.ArgumentList.Add(self);
        info.ArgumentList.Add("--startup-once");
        info.ArgumentList.Add(method);
        info.Environment[PrimingVariable] = "1";
        info.Environment.Remove("DOTNET_DiagnosticPorts");
        using var child = Process.Start(info)!;
        child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            throw new InvalidOperationException("Recording the JIT profile of " + method + " failed (exit code " + child.ExitCode + ").");
        }
    }

    /// <summary>The workspace, built on first use (by a process that is then not a cold one).</summary>
    public static StartupBenchWorkspace Open()
    {
        string root = Path.Combine(Path.GetTempPath(), "orvel-bench-startup-" + Layout);
        string done = Path.Combine(root, "built");
        if (!File.Exists(done))
        {
            Build(root);
            File.WriteAllText(done, DateTime.UtcNow.ToString("O"));
        }
        return new StartupBenchWorkspace(root);
    }

    private static void Build(string root)
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
        string resources = Path.Combine(root, "Resources");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources"), resources);
        string assets = Path.Combine(root, "Assets");
        string scenes = Path.Combine(assets, "HotUpdate", "Main", "Scene");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "Game.scene.json"), "{ \"name\": \"Game\", \"objects\": [ { \"name\": \"World\", \"children\": [ { \"name\": \"Hero\" } ] } ] }");
        string keyFolder = Path.Combine(Path.GetTempPath(), "orvel-bench-startup-key-" + Guid.NewGuid().ToString("N"));
        string privateKey = Path.Combine(keyFolder, "signing.pem");
        string settings = Path.Combine(root, "asset-settings.json");
        // The copied resources hold the app's own keys when orvel keys was run in this clone: the bench makes its own.
        KeyTool.Generate(new KeyOptions { ResourcesFolder = resources, SettingsFile = settings, AssetsFolder = assets, PrivateKeyPath = privateKey, Force = true });
        File.WriteAllText(Path.Combine(root, "public.pem"), JsonNode.Parse(File.ReadAllText(settings))![KeyTool.PublicKeyProperty]!.GetValue<string>());

        string module = Path.Combine(root, "module", "HotUpdate.Code.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(module)!);
        File.WriteAllBytes(module, CompileModule());
        string packaged = Path.Combine(root, "packaged");
        PackageBuilder.Build(new PackOptions
        {
            AssetsFolder = assets,
            OutputFolder = Path.Combine(root, "cdn"),
            Platform = Bootstrap.GetPlatform(),
            PackageName = "main",
            Encryption = EncryptionOption.Xor,
            ResourcesFolder = resources,
            PrivateKeyPath = privateKey,
            HotCodePath = module,
            // The framework modules whose generic code the hot-update module instantiates.
            MetadataImages = [typeof(Bootstrap).Assembly.Location, typeof(Orvel.Util.OrvelAction).Assembly.Location, typeof(Tollo.Core.TolloSerializer).Assembly.Location],
            AppVersion = 1,
            BuiltinDataFolder = packaged,
        });
        File.Copy(Path.Combine(AppContext.BaseDirectory, "PackagedData", Bootstrap.STORE_SETTINGS_FILE_NAME), Path.Combine(packaged, Bootstrap.STORE_SETTINGS_FILE_NAME));
        Directory.Delete(keyFolder, recursive: true);
    }

    /// <summary>Emits the module: one static entry method that logs the active scene's name.</summary>
    private static byte[] CompileModule()
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("Orvel.Bench.EntryModule"), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule("Orvel.Bench.EntryModule");
        var type = module.DefineType("HotUpdate.Code.EntryPoint", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
        var method = type.DefineMethod("RunGame", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldstr, EntryLogPrefix);
        il.Emit(OpCodes.Call, typeof(SceneManager).GetProperty(nameof(SceneManager.ActiveSceneName))!.GetMethod!);
        il.Emit(OpCodes.Call, typeof(string).GetMethod(nameof(string.Concat), [typeof(string), typeof(string)])!);
        il.Emit(OpCodes.Call, typeof(EngineLog).GetMethod(nameof(EngineLog.Info), [typeof(string)])!);
        il.Emit(OpCodes.Ret);
        type.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }

    /// <summary>
    /// The module versions of this build: a profile recorded against other builds of the modules is ignored by the
    /// runtime, so each build gets a folder of its own (recorded again once).
    /// </summary>
    private static string BuildStamp()
    {
        var ids = new StringBuilder();
        foreach (string file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith("Orvel.", StringComparison.Ordinal) || name.StartsWith("Tollo.", StringComparison.Ordinal))
            {
                using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(file));
                var metadata = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
                ids.Append(name).Append(':').Append(metadata.GetGuid(metadata.GetModuleDefinition().Mvid)).Append(';');
            }
        }
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(ids.ToString())))[..16];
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
