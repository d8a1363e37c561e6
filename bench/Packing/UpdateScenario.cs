using System.Diagnostics;
using Orvel.Core.Encrypt;
using Orvel.Tools.Packing;

namespace Orvel.Benchmarks.Packing;

/// <summary>
/// A content update of the realistic package (<see cref="RealisticPackage"/> with the demo's hot-update module, one
/// bundle of about 32 MiB), packed by the real packer with XOR: release 1, then release 2 with one of the
/// <see cref="Changes"/> into the same output folder. "one asset" edits one scene as a designer would (a few values
/// and one object added in the middle), "ten assets" edits ten files across the package the same way, and "code
/// module" ships the hot-update module rebuilt after a one-method change to its source (both builds made here, from
/// the same copy of the sample, so they differ only by that change).
/// </summary>
internal sealed class UpdateScenario : IDisposable
{
    /// <summary>The changes a scenario can make.</summary>
    public static readonly string[] Changes = ["one asset", "ten assets", "code module"];

    private UpdateScenario(string root, KeyOptions keys, string oldAssets, string newAssets, string oldModule, string newModule)
    {
        Root = root;
        Keys = keys;
        OldAssets = oldAssets;
        NewAssets = newAssets;
        OldModule = oldModule;
        NewModule = newModule;
    }

    public string Root { get; }

    public KeyOptions Keys { get; }

    public string OldAssets { get; }

    public string NewAssets { get; }

    public string OldModule { get; }

    public string NewModule { get; }

    /// <summary>The two asset folders and modules, and keys for them.</summary>
    public static UpdateScenario Create(string change)
    {
        string root = Path.Combine(Path.GetTempPath(), "orvel-bench-update-" + Guid.NewGuid().ToString("N")[..8]);
        string oldAssets = RealisticPackage.Write(Path.Combine(root, "assets-1"));
        var keys = BenchKeys.Generate(root, oldAssets);
        string newAssets = Path.Combine(root, "assets-2");
        Copy(oldAssets, newAssets);
        var (oldModule, newModule) = change == "code module" ? BuildModules(root) : (SampleModule(), SampleModule());
        if (change != "code module")
        {
            Edit(newAssets, change == "one asset" ? 1 : 10);
        }
        return new UpdateScenario(root, keys, oldAssets, newAssets, oldModule, newModule);
    }

    /// <summary>The pack of release 1 (<paramref name="second"/> false) or 2 into <paramref name="output"/>: one bundle, XOR.</summary>
    public PackOptions Options(string output, bool second, int deltas) => new()
    {
        AssetsFolder = second ? NewAssets : OldAssets,
        OutputFolder = output,
        Encryption = EncryptionOption.Xor,
        ResourcesFolder = Keys.ResourcesFolder,
        PrivateKeyPath = Keys.PrivateKeyPath,
        HotCodePath = second ? NewModule : OldModule,
        BundleDepth = 0,
        Deltas = deltas,
    };

    /// <summary>The manifest public key the packs are signed for.</summary>
    public string PublicKey => BenchKeys.PublicKey(Keys);

    public void Dispose() => Directory.Delete(Root, recursive: true);

    // A designer's edit: a few values changed and one object added in the middle.
    private static void Edit(string folder, int count)
    {
        // The synthetic content only: the demo's own assets include the one its protected values are read from.
        var files = Directory.EnumerateFiles(Path.Combine(folder, "Content"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        var rng = new Random(count);
        var chosen = count == 1 ? [files.First(f => f.EndsWith("level05.scene.json", StringComparison.Ordinal))] : files.OrderBy(_ => rng.Next()).Take(count).ToList();
        foreach (string file in chosen)
        {
            byte[] data = File.ReadAllBytes(file);
            for (int k = 0; k < 20 && data.Length > 0; k++)
            {
                data[rng.Next(data.Length)] = (byte)'7';
            }
            File.WriteAllBytes(file, [.. data[..(data.Length / 2)], .. "{ \"name\": \"NewGem\", \"X\": 12.5 },\n"u8, .. data[(data.Length / 2)..]]);
        }
    }

    private static string SampleModule()
    {
        string built = Path.Combine(RealisticPackage.RepositoryRoot(), "samples", "HotUpdate", "bin", "Release", "net10.0", "HotUpdate.Code.dll");
        return File.Exists(built) ? built : throw new InvalidOperationException("Build the sample first: dotnet build samples/HotUpdate -c Release");
    }

    /// <summary>The sample module built from a copy of its source, then again after one method is added to its entry class.</summary>
    private static (string Old, string New) BuildModules(string root)
    {
        string repo = RealisticPackage.RepositoryRoot();
        string sample = Path.Combine(repo, "samples", "HotUpdate");
        // Inside the checkout (git-ignored), so the build finds the repository's build settings and packages.
        string copy = Path.Combine(repo, "artifacts", "bench-module", Guid.NewGuid().ToString("N")[..8]);
        try
        {
            foreach (string file in Directory.EnumerateFiles(sample, "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains("/bin/", StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal)))
            {
                string target = Path.Combine(copy, Path.GetRelativePath(sample, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            string project = File.ReadAllText(Path.Combine(sample, "HotUpdate.Code.csproj")).Replace("../../", repo + "/", StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(copy, "HotUpdate.Code.csproj"), project);
            string Build(string name)
            {
                using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", Path.Combine(copy, "HotUpdate.Code.csproj"), "-c", "Release", "-nologo", "-v", "q"]) { RedirectStandardOutput = true })!;
                string output = build.StandardOutput.ReadToEnd();
                build.WaitForExit();
                if (build.ExitCode != 0)
                {
                    throw new InvalidOperationException("The sample module did not build: " + output);
                }
                string dll = Path.Combine(root, name);
                File.Copy(Path.Combine(copy, "bin", "Release", "net10.0", "HotUpdate.Code.dll"), dll);
                return dll;
            }
            string old = Build("HotUpdate.Code.1.dll");
            string entry = Path.Combine(copy, "EntryPoint.cs");
            string source = File.ReadAllText(entry);
            int close = source.LastIndexOf('}');
            File.WriteAllText(entry, source[..close] + "    /// <summary>Added for the benchmark's second build.</summary>\n    public static int RoundsPlayed(int rounds, int bonus) => rounds + (bonus * 2);\n}\n");
            return (old, Build("HotUpdate.Code.2.dll"));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void Copy(string source, string target)
    {
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }
}
