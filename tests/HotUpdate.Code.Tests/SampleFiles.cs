namespace HotUpdate.Code.Tests;

/// <summary>Paths into the sample's folder in the source tree.</summary>
internal static class SampleFiles
{
    public static string Root { get; } = FindRoot();

    public static string ExtraRoot => Path.Combine(Root, "Extra");

    public static string ScenePath => Path.Combine(Root, "Assets", "HotUpdate", "Main", "Scene", "Game.scene.json");

    public static string DynamicKeyPath => Path.Combine(Root, "Assets", "HotUpdate", "HotCode", "DynamicSecretKey.bytes");

    private static string FindRoot()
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
