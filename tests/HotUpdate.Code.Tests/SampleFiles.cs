using System.Security.Cryptography;
using Orvel.Tools.Packing;

namespace HotUpdate.Code.Tests;

/// <summary>
/// Paths into the sample's folder. The main package's assets are read from a copy made once per test run as the
/// packer makes the package: with a dynamic key of its own and the declared values protected with it.
/// </summary>
internal static class SampleFiles
{
    /// <summary>The sample's folder in the source tree.</summary>
    public static string Source { get; } = FindSource();

    /// <summary>A folder whose Assets/ is the main package's content, as packed.</summary>
    public static string Root { get; } = Stage();

    public static string ExtraRoot => Path.Combine(Source, "Extra");

    public static string ScenePath => Path.Combine(Root, "Assets", "HotUpdate", "Main", "Scene", "Game.scene.json");

    public static string DynamicKeyPath => Path.Combine(Root, "Assets", "HotUpdate", "HotCode", "DynamicSecretKey.bytes");

    private static string Stage()
    {
        string root = Directory.CreateTempSubdirectory("hotupdate-sample-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, recursive: true);
        string assets = Path.Combine(root, "Assets");
        string source = Path.Combine(Source, "Assets");
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(assets, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        string key = Path.Combine(assets, "HotUpdate", "HotCode", "DynamicSecretKey.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(key)!);
        File.WriteAllBytes(key, RandomNumberGenerator.GetBytes(32));
        var declared = ProtectedValues.Load(assets) ?? throw new InvalidDataException("The sample declares no protected values.");
        var machine = new Orvel.HotCode.CipherMachine(File.ReadAllBytes(key));
        foreach (string location in declared.Values.Select(v => v.Asset).Distinct())
        {
            string path = Path.Combine(root, location);
            File.WriteAllBytes(path, declared.Protect(location, File.ReadAllBytes(path), machine));
        }
        return root;
    }

    private static string FindSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvel.slnx")))
            {
                return Path.Combine(dir.FullName, "samples", "HotUpdate");
            }
        }

        throw new DirectoryNotFoundException("The repository root (Orvel.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
