using System.Text.Json.Nodes;
using Orvel.Tools.Packing;

namespace Orvel.Benchmarks.Packing;

/// <summary>A game's keys made for a benchmark, as <c>orvel keys</c> makes them, under its temporary folder.</summary>
internal static class BenchKeys
{
    /// <summary>New keys in <paramref name="root"/>; the dynamic key goes into <paramref name="assetsFolder"/>.</summary>
    public static KeyOptions Generate(string root, string assetsFolder)
    {
        var keys = new KeyOptions
        {
            ResourcesFolder = Path.Combine(root, "app", "Resources"),
            SettingsFile = Path.Combine(root, "app", "asset-settings.json"),
            AssetsFolder = assetsFolder,
            PrivateKeyPath = Path.Combine(root, "private", "k.pem"),
        };
        KeyTool.Generate(keys);
        return keys;
    }

    /// <summary>The manifest public key the keys' packs are signed for (PEM).</summary>
    public static string PublicKey(KeyOptions keys) =>
        JsonNode.Parse(File.ReadAllText(keys.SettingsFile))![KeyTool.PublicKeyProperty]!.GetValue<string>();
}
