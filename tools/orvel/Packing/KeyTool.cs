using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Tools.Packing;

/// <summary>
/// Authors a game's keys: the three cipher key assets (through <c>RegenerateKey</c>), the static and dynamic secret
/// keys of the code-protection runtime, and the package signing key pair (private key to a private file, public key
/// into the app's asset settings). Refuses to replace existing keys unless forced.
/// </summary>
public static class KeyTool
{
    /// <summary>Length of each secret key of the code-protection runtime.</summary>
    public const int SecretKeyLength = 32;

    /// <summary>The settings property that carries the public key.</summary>
    public const string PublicKeyProperty = "ManifestPublicKey";

    /// <summary>Writes every key; returns the files written.</summary>
    /// <exception cref="PackingException">
    /// A key exists and <see cref="KeyOptions.Force"/> is off, the private key path is unsafe, or a file cannot be written
    /// (then none is).
    /// </exception>
    public static IReadOnlyList<string> Generate(KeyOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string resources = Path.GetFullPath(options.ResourcesFolder);
        string assets = Path.GetFullPath(options.AssetsFolder);
        string settings = Path.GetFullPath(options.SettingsFile);
        string privateKey = Path.GetFullPath(options.PrivateKeyPath);
        if (string.IsNullOrWhiteSpace(options.RuntimeFolder) || options.RuntimeFolder.IndexOfAny(['/', '\\']) >= 0 || options.RuntimeFolder.StartsWith('.'))
        {
            throw new PackingException($"'{options.RuntimeFolder}' is not a folder name.");
        }
        CheckPrivateKeyLocation(privateKey, [resources, assets, Path.GetDirectoryName(settings)!]);

        string staticKey = Path.Combine(resources, options.RuntimeFolder, "StaticSecretKey.bytes");
        string dynamicKey = Path.Combine(assets, "HotUpdate", options.RuntimeFolder, "DynamicSecretKey.bytes");
        string[] keyFiles =
        [
            KeyAssetFile.PathOf<AesConfig>(resources), KeyAssetFile.PathOf<ChaCha20Config>(resources), KeyAssetFile.PathOf<XorConfig>(resources),
            staticKey, dynamicKey, privateKey,
        ];
        JsonObject settingsDocument = ReadSettings(settings);
        if (!options.Force)
        {
            var existing = keyFiles.Where(File.Exists).ToList();
            if (settingsDocument[PublicKeyProperty] is JsonValue v && v.TryGetValue<string>(out string? pem) && !string.IsNullOrWhiteSpace(pem))
            {
                existing.Add(settings + " (" + PublicKeyProperty + ")");
            }
            if (existing.Count > 0)
            {
                throw new PackingException("Keys already exist; pass --force to replace them (packages built with the old keys stop loading): " + string.Join(", ", existing));
            }
        }

        var aes = new AesConfig();
        aes.RegenerateKey();
        var chacha = new ChaCha20Config();
        chacha.RegenerateKey();
        var xor = new XorConfig();
        xor.RegenerateKey();
        using var signing = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        settingsDocument[PublicKeyProperty] = signing.ExportSubjectPublicKeyInfoPem();

        // All of them or none: a half-written set would make the retry demand --force.
        var files = new FileSetWriter();
        files.Add(keyFiles[0], KeyAssetFile.Document(aes));
        files.Add(keyFiles[1], KeyAssetFile.Document(chacha));
        files.Add(keyFiles[2], KeyAssetFile.Document(xor));
        files.Add(staticKey, CryptoUtils.GenerateRandomBytes(SecretKeyLength));
        files.Add(dynamicKey, CryptoUtils.GenerateRandomBytes(SecretKeyLength));
        files.Add(privateKey, Encoding.ASCII.GetBytes(signing.ExportPkcs8PrivateKeyPem()), ownerOnly: true);
        files.Add(settings, settingsDocument.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
        files.Commit();

        string[] written = [.. keyFiles, settings];
        foreach (string file in written)
        {
            options.Progress?.WriteLine("wrote " + file);
        }
        return written;
    }

    private static JsonObject ReadSettings(string path)
    {
        if (!File.Exists(path))
        {
            return new JsonObject();
        }
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new PackingException($"Settings file '{path}' is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new PackingException($"Settings file '{path}' is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>The private key must stay out of every folder that ships and out of version control.</summary>
    private static void CheckPrivateKeyLocation(string privateKey, string[] shippedFolders)
    {
        foreach (string folder in shippedFolders)
        {
            string root = folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (privateKey.StartsWith(root, StringComparison.Ordinal))
            {
                throw new PackingException($"The private key '{privateKey}' would be inside '{folder}', which ships with the game; choose another --private-key.");
            }
        }
        string? repo = FindRepository(Path.GetDirectoryName(privateKey)!);
        if (repo != null && !IsIgnored(repo, privateKey))
        {
            throw new PackingException($"The private key '{privateKey}' would be inside the repository '{repo}' and is not git-ignored; choose a path outside it or ignore it.");
        }
    }

    private static string? FindRepository(string folder)
    {
        for (var dir = new DirectoryInfo(folder); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, ".git")) || File.Exists(Path.Combine(dir.FullName, ".git")))
            {
                return dir.FullName;
            }
        }
        return null;
    }

    private static bool IsIgnored(string repo, string path)
    {
        try
        {
            var start = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string arg in new[] { "-C", repo, "check-ignore", "-q", "--no-index", path })
            {
                start.ArgumentList.Add(arg);
            }
            using var git = Process.Start(start)!;
            git.WaitForExit();
            return git.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Without git the ignore rules cannot be checked, so the path is treated as tracked.
            return false;
        }
    }
}
