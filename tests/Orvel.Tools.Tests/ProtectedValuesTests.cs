/*
 * Packs a small asset folder whose declaration file names the JSON values to protect, then reads
 * the packed JSON back. AssetFolder writes the JSON, a random key and the declaration; Pack builds
 * it with XOR, and PackedTuning loads the asset text through the runtime's web route. A
 * CipherMachine made from the same key then recovers the values, which shows that the packer used
 * the package's own key. Faulty declarations go the same way and must stop the pack before it
 * leaves a file.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.HotCode;
using Orvel.Tools.Packing;

namespace Orvel.Tools.Tests;

/// <summary>Values a package declares protected are packed protected with the package's own key, the same way every time.</summary>
[Collection(PackCollection.Name)]
public sealed class ProtectedValuesTests(PackWorkspace workspace)
{
    private const string Tuning = "Assets/Config/Tuning.json";

    /// <summary>
    /// In a JSON pointer a slash separates steps and ~1 stands for a slash inside a name, so
    /// /nested/list/1/a~1b is the member "a/b" of the second list element. No "key" is given, so
    /// the packer takes the key from its default place, where AssetFolder writes it.
    /// </summary>
    private const string Declaration = """
        {
          // Comments are allowed.
          "values": [
            { "asset": "Assets/Config/Tuning.json", "pointer": "/goal", "type": "int32" },
            { "asset": "Assets/Config/Tuning.json", "pointer": "/name", "type": "string" },
            { "asset": "Assets/Config/Tuning.json", "pointer": "/nested/list/1/a~1b", "type": "bytes" }
          ]
        }
        """;

    [Fact]
    public void DeclaredValuesArePackedProtectedWithThePackagesKeyAndRepackIdentically()
    {
        string assets = AssetFolder(out byte[] key);
        var first = Pack(assets);
        var again = Pack(assets);
        // Protection must not use fresh randomness per pack, or unchanged input would give a
        // different bundle and a new download.
        Assert.Equal(BundleFile(first), BundleFile(again));
        // The declaration steers the packer and must not ship in the package.
        Assert.DoesNotContain(first.Manifest.Assets, a => a.Location.EndsWith(ProtectedValues.FileName, StringComparison.Ordinal));

        var packed = JsonNode.Parse(PackedTuning(first))!;
        var machine = new CipherMachine(key);
        // The number 40 has become base64 text in the JSON; decoding and unprotecting it gives the
        // number back.
        Assert.Equal(40, machine.UnprotectInt32(Convert.FromBase64String(packed["goal"]!.GetValue<string>())));
        Assert.Equal("星光点击", machine.UnprotectString(packed["name"]!.GetValue<string>()));
        Assert.Equal([1, 2, 3], machine.Unprotect(Convert.FromBase64String(packed["nested"]!["list"]![1]!["a/b"]!.GetValue<string>())));
        // An undeclared value stays an ordinary number.
        Assert.Equal(5, packed["plain"]!.GetValue<int>());

        // New keys: the next pack protects the values again with them, and only that asset's bundle changes.
        byte[] newKey = RandomNumberGenerator.GetBytes(32);
        // Overwriting the key file is enough to rekey: the asset folder still holds the
        // unprotected JSON, since the packer protects the packed copy.
        File.WriteAllBytes(Path.Combine(assets, "HotUpdate", "HotCode", "DynamicSecretKey.bytes"), newKey);
        var rekeyed = Pack(assets);
        string goal = JsonNode.Parse(PackedTuning(rekeyed))!["goal"]!.GetValue<string>();
        Assert.Equal(40, new CipherMachine(newKey).UnprotectInt32(Convert.FromBase64String(goal)));
        // The old key must fail with an exception rather than return a wrong number.
        Assert.Throws<ProtectedValueException>(() => machine.UnprotectInt32(Convert.FromBase64String(goal)));
    }

    /// <summary>
    /// The cases run from the file as a whole (syntax, shape, unknown names) through a single entry
    /// (missing parts, type, pointer, location, duplicates) to the asset it points at (missing
    /// path, wrong kind of value, missing asset or key).
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{ \"values\": [], \"keys\": 1 }", "unknown property \"keys\"")]
    [InlineData("{ }", "has no \"values\"")]
    [InlineData("{ \"key\": \"HotCode/k.bytes\", \"values\": [] }", "\"key\" 'HotCode/k.bytes' is not an asset location")]
    [InlineData("{ \"values\": [ { \"asset\": \"Assets/Config/Tuning.json\", \"pointer\": \"/goal\" } ] }", "values[0] needs \"asset\", \"pointer\" and \"type\"")]
    [InlineData("{ \"values\": [ { \"asset\": \"Assets/Config/Tuning.json\", \"pointer\": \"/goal\", \"type\": \"float\" } ] }", "\"type\" 'float' is not int32, string or bytes")]
    [InlineData("{ \"values\": [ { \"asset\": \"Assets/Config/Tuning.json\", \"pointer\": \"goal\", \"type\": \"int32\" } ] }", "must be a JSON pointer")]
    [InlineData("{ \"values\": [ { \"asset\": \"../Tuning.json\", \"pointer\": \"/goal\", \"type\": \"int32\" } ] }", "is not an asset location")]
    [InlineData("{ \"values\": [ { \"asset\": \"Assets/Config/Tuning.json\", \"pointer\": \"/goal\", \"type\": \"int32\" }, { \"asset\": \"Assets/Config/Tuning.json\", \"pointer\": \"/goal\", \"type\": \"string\" } ] }", "declared twice")]
    [InlineData("{ \"values\": [ { \"asset\": \"Assets/Config/Tuning.json\", \"pointer\": \"/missing\", \"type\": \"int32\" } ] }", "has no value at /missing")]
    [InlineData("{ \"values\": [ { \"asset\": \"Assets/Config/Tuning.json\", \"pointer\": \"/nested/list/7\", \"type\": \"int32\" } ] }", "has no value at /nested/list/7")]
    [InlineData("{ \"values\": [ { \"asset\": \"Assets/Config/Tuning.json\", \"pointer\": \"/name\", \"type\": \"int32\" } ] }", "declared int32 but holds a text")]
    [InlineData("{ \"values\": [ { \"asset\": \"Assets/Config/Tuning.json\", \"pointer\": \"/big\", \"type\": \"int32\" } ] }", "declared int32 but holds the number 3000000000")]
    [InlineData("{ \"values\": [ { \"asset\": \"Assets/Config/Tuning.json\", \"pointer\": \"/goal\", \"type\": \"string\" } ] }", "declared string but holds the number 40")]
    [InlineData("{ \"values\": [ { \"asset\": \"Assets/Config/Tuning.json\", \"pointer\": \"/name\", \"type\": \"bytes\" } ] }", "declared bytes but is not base64")]
    [InlineData("{ \"values\": [ { \"asset\": \"Assets/Config/Other.json\", \"pointer\": \"/goal\", \"type\": \"int32\" } ] }", "Assets/Config/Other.json, which is not in the package")]
    [InlineData("{ \"key\": \"Assets/None.bytes\", \"values\": [ { \"asset\": \"Assets/Config/Tuning.json\", \"pointer\": \"/goal\", \"type\": \"int32\" } ] }", "no key at Assets/None.bytes; run 'orvel keys' first")]
    public void ABadDeclarationStopsThePackWithWhereAndWhy(string declaration, string expected)
    {
        string assets = AssetFolder(out _, declaration);
        string output = workspace.NewFolder("bad-declaration");
        var e = Assert.Throws<PackingException>(() => Pack(assets, output));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // A refused pack leaves no file behind, not even a partial bundle.
        Assert.Empty(Directory.GetFiles(output, "*", SearchOption.AllDirectories));
    }

    private string AssetFolder(out byte[] key, string declaration = Declaration)
    {
        string assets = workspace.NewFolder("protected");
        Directory.CreateDirectory(Path.Combine(assets, "Config"));
        // The values serve the cases above: 3000000000 is over the int32 maximum of 2147483647,
        // and AQID is base64 for the bytes 1, 2, 3.
        File.WriteAllText(Path.Combine(assets, "Config", "Tuning.json"),
            "{ \"goal\": 40, \"name\": \"星光点击\", \"big\": 3000000000, \"plain\": 5, \"nested\": { \"list\": [ 0, { \"a/b\": \"AQID\" } ] } }");
        key = RandomNumberGenerator.GetBytes(32);
        Directory.CreateDirectory(Path.Combine(assets, "HotUpdate", "HotCode"));
        File.WriteAllBytes(Path.Combine(assets, "HotUpdate", "HotCode", "DynamicSecretKey.bytes"), key);
        File.WriteAllText(Path.Combine(assets, ProtectedValues.FileName), declaration);
        return assets;
    }

    /// <summary>
    /// A new output folder per call keeps earlier releases out of the comparison; hot code and
    /// metadata images are left out so the package holds just the folder's content.
    /// </summary>
    private PackResult Pack(string assets, string? output = null) =>
        PackageBuilder.Build(workspace.Options(EncryptionOption.Xor, output ?? workspace.NewFolder("cdn")) with { AssetsFolder = assets, HotCodePath = null, MetadataImages = [] });

    private static byte[] BundleFile(PackResult packed) =>
        File.ReadAllBytes(Path.Combine(packed.PackageFolder, packed.Manifest.FindBundle(Tuning)!.FileName));

    private static string PackedTuning(PackResult packed)
    {
        var entry = packed.Manifest.FindBundle(Tuning)!;
        // The cipher here must match the one Pack uses. The mapping relies on the process-wide key
        // settings the workspace configured.
        var bundle = EncryptionMapping.GetBundleConfig(EncryptionOption.Xor).WebDecryption.LoadAssetBundle(new WebBundleFileInfo(entry.BundleName, entry.BundleCrc, BundleFile(packed)));
        return bundle.Result!.LoadAsset(Tuning)!.Text!;
    }
}
