using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel.Core.Encrypt.Config;
using Orvel.Engine.Resources;

namespace Orvel.Tools.Packing;

/// <summary>
/// Reads the three key assets, and makes their documents, as the engine's data-asset documents
/// (<c>EncryptConfigs/&lt;Class&gt;.asset.json</c>: <c>{ "type": ..., "fields": { ... } }</c>, byte arrays in base64).
/// The tools read the files directly so a build never depends on the process's resources folder.
/// </summary>
public static class KeyAssetFile
{
    /// <summary>The data-asset file extension.</summary>
    public const string Extension = ".asset.json";

    /// <summary>The file of a key-asset class in a resources folder.</summary>
    public static string PathOf<T>(string resourcesFolder)
        where T : DataAsset =>
        Path.Combine(resourcesFolder, "EncryptConfigs", typeof(T).Name + Extension);

    /// <summary>The document of the AES key asset.</summary>
    public static string Document(AesConfig config) =>
        Document<AesConfig>(new() { ["key"] = config.key, ["iv"] = config.iv });

    /// <summary>The document of the ChaCha20 key asset.</summary>
    public static string Document(ChaCha20Config config) =>
        Document<ChaCha20Config>(new() { ["key"] = config.key, ["nonce"] = config.nonce });

    /// <summary>The document of the XOR key asset.</summary>
    public static string Document(XorConfig config) =>
        Document<XorConfig>(new() { ["key"] = config.key });

    /// <summary>Reads the AES key asset, checking its sizes.</summary>
    /// <exception cref="PackingException">Missing or malformed.</exception>
    public static AesConfig ReadAes(string resourcesFolder)
    {
        var fields = Read<AesConfig>(resourcesFolder);
        return new AesConfig
        {
            key = Field(fields, "key", AesConfig.KeySize, AesConfig.KeySize, typeof(AesConfig)),
            iv = Field(fields, "iv", AesConfig.IvSize, AesConfig.IvSize, typeof(AesConfig)),
        };
    }

    /// <summary>Reads the ChaCha20 key asset, checking its sizes.</summary>
    /// <exception cref="PackingException">Missing or malformed.</exception>
    public static ChaCha20Config ReadChaCha20(string resourcesFolder)
    {
        var fields = Read<ChaCha20Config>(resourcesFolder);
        return new ChaCha20Config
        {
            key = Field(fields, "key", ChaCha20Config.KeySize, ChaCha20Config.KeySize, typeof(ChaCha20Config)),
            nonce = Field(fields, "nonce", ChaCha20Config.NonceSize, ChaCha20Config.NonceSize, typeof(ChaCha20Config)),
        };
    }

    /// <summary>Reads the XOR key asset, checking its size.</summary>
    /// <exception cref="PackingException">Missing or malformed.</exception>
    public static XorConfig ReadXor(string resourcesFolder)
    {
        var fields = Read<XorConfig>(resourcesFolder);
        return new XorConfig { key = Field(fields, "key", XorConfig.MinKeySize, XorConfig.MaxKeySize, typeof(XorConfig)) };
    }

    private static string Document<T>(Dictionary<string, byte[]> fields)
        where T : DataAsset
    {
        var fieldNode = new JsonObject();
        foreach (var (name, value) in fields)
        {
            fieldNode[name] = Convert.ToBase64String(value ?? throw new PackingException($"{typeof(T).Name}.{name} is empty."));
        }
        var document = new JsonObject { ["type"] = typeof(T).FullName, ["fields"] = fieldNode };
        return document.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    private static JsonObject Read<T>(string resourcesFolder)
        where T : DataAsset
    {
        string path = PathOf<T>(resourcesFolder);
        if (!File.Exists(path))
        {
            throw new PackingException($"Key asset '{path}' does not exist; run 'orvel keys' first.");
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            return root?["fields"] as JsonObject ?? throw new PackingException($"Key asset '{path}' has no \"fields\" object.");
        }
        catch (JsonException e)
        {
            throw new PackingException($"Key asset '{path}' is not valid JSON: {e.Message}", e);
        }
    }

    private static byte[] Field(JsonObject fields, string name, int min, int max, Type owner)
    {
        try
        {
            string? text = fields[name]?.GetValue<string>();
            byte[] value = text == null ? [] : Convert.FromBase64String(text);
            if (value.Length < min || value.Length > max)
            {
                throw new PackingException(min == max
                    ? $"{owner.Name}.{name} must be {min} bytes, got {value.Length}."
                    : $"{owner.Name}.{name} must be {min} to {max} bytes, got {value.Length}.");
            }
            return value;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw new PackingException($"{owner.Name}.{name} is not base64 text.", e);
        }
    }
}
