/*
 * Turns the sample's assets, the built module and the app build into two encrypted packages and a
 * player folder able to open them. State passes between steps through the workspace's folders on
 * disk; the class keeps none itself. Prepare runs the private steps in a fixed order because each
 * reads what an earlier one left: staging copies the dynamic key, packing reads the staged assets,
 * and the player layout takes the keys and the packaged copy. Staged content and the player folder
 * are rebuilt on every successful run, while a complete key set and an existing packaged copy
 * carry over to the next.
 */
using System.Text.Json.Nodes;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Config;
using Orvel.Tools.Packing;

namespace Orvel.Tools.Play;

/// <summary>
/// Everything <c>orvel play</c> does before the window opens: keys (authored once, then reused), the module
/// build, the staged package content carrying this workspace's dynamic key (the packer protects the sample's
/// declared values with it), the two packages on the CDN folder, and a runnable player with the keys and the
/// packaged copy laid in.
/// </summary>
public static class PlayPreparation
{
    /// <summary>The main package's name.</summary>
    public const string MainPackage = "main";

    /// <summary>The extra package's name.</summary>
    public const string ExtraPackage = "extra";

    /// <summary>The title text the update changes, so a content update is visible in the game.</summary>
    public const string UpdatedTitle = "星光点击 · 新版";

    /// <summary>The round length of the broken release: the game refuses rounds under 10 seconds, so its entry method throws.</summary>
    public const int BrokenRoundSeconds = 0;

    /// <summary>
    /// Relative to the staged content folder, itself a copy of the sample's Assets folder, so the
    /// path lacks the "Assets/" prefix that package locations carry.
    /// </summary>
    private const string TextLocation = "HotUpdate/Main/Text/zh-CN.json";

    private const string TuningLocation = "HotUpdate/Main/Config/Tuning.json";

    /// <summary>Runs every step; each throws <see cref="PlayException"/> or <see cref="PackingException"/> with the reason.</summary>
    public static PreparedPlay Prepare(PlayWorkspace workspace, PlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(workspace);
        ArgumentNullException.ThrowIfNull(options);
        var progress = options.Progress;
        Directory.CreateDirectory(workspace.WorkFolder);

        // Keys come first because staging, both packs and the player layout all read them.
        bool authored = EnsureKeys(workspace, progress);
        if (!options.NoBuild)
        {
            ProcessRunner.Run("dotnet", ["build", Path.Combine(workspace.SampleFolder, "HotUpdate.Code.csproj"), "-c", "Release", "-nologo", "-v", "q"], workspace.RepositoryRoot, progress);
            ProcessRunner.Run("dotnet", ["build", Path.Combine(workspace.AppFolder, "Orvel.App.csproj"), "-c", "Release", "-nologo", "-v", "q"], workspace.RepositoryRoot, progress);
        }
        // With NoBuild this is whatever an earlier Release build left, so only its presence is
        // checked, not its age.
        string module = Path.Combine(workspace.SampleFolder, "bin", "Release", "net10.0", "HotUpdate.Code.dll");
        if (!File.Exists(module))
        {
            throw new PlayException("The hot-update module was not built: " + module + " is missing.");
        }

        // The cipher is read from the same scene the app's launcher is authored in, so the
        // packages are encrypted with what the player will use to open them.
        EncryptionOption encryption = ReadEncryptionOption(Path.Combine(workspace.AppFolder, "Resources", "Scenes", "Start.scene.json"));
        int appVersion = ReadAppVersion(Path.Combine(workspace.AppFolder, "PackagedData", "version.txt"));
        if (options.Update && options.BadUpdate)
        {
            // StageContent applies the two edits independently, so both flags together would mix
            // the new title and the broken round in one release.
            throw new PlayException("Choose one of --update and --bad-update.");
        }
        StageContent(workspace, options, encryption);

        // The packaged copy is the first version the app shipped with; an update goes to the CDN only.
        string builtin = Path.Combine(workspace.WorkFolder, "builtin");
        // Null keeps an existing packaged copy untouched. The choice is made once, before the
        // first pack: testing the folder again between the packs could find it just created and
        // leave the extra package out of it. When the folder does not exist yet, an update run
        // passes it as well.
        string? builtinTarget = (options.Update || options.BadUpdate) && Directory.Exists(builtin) ? null : builtin;
        // Only the main package carries the module; the extra one below is packed from assets
        // alone.
        var main = PackageBuilder.Build(PackOptionsFor(workspace, workspace.MainContent, MainPackage, encryption, appVersion, builtinTarget, progress) with { HotCodePath = module });
        var extra = PackageBuilder.Build(PackOptionsFor(workspace, workspace.ExtraContent, ExtraPackage, encryption, appVersion, builtinTarget, progress));

        if (options.Update)
        {
            ReportPatches(main, progress);
        }
        if (options.BadUpdate)
        {
            progress?.WriteLine($"Bad update: release {main.Manifest.Release} of {MainPackage} (version {main.PackageVersion}) asks for a {BrokenRoundSeconds}-second round, so its entry method throws at every start.");
        }
        // This passes the folder itself, not builtinTarget, so an update run with a packaged copy
        // still ships the one kept from an earlier run.
        LayOutPlayer(workspace, options.PackagedCopy || options.Offline ? builtin : null, progress);
        progress?.WriteLine($"Packed {MainPackage} {main.PackageVersion} and {ExtraPackage} {extra.PackageVersion} ({encryption}) into {workspace.Cdn}");
        return new PreparedPlay(workspace, encryption, main.PackageVersion, extra.PackageVersion, authored);
    }

    /// <summary>The cipher authored on the start scene's launcher ("encryptionOption": a name or a number); XOR when unset.</summary>
    /// <exception cref="PlayException">The scene cannot be read or names no known cipher.</exception>
    public static EncryptionOption ReadEncryptionOption(string scenePath)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(scenePath), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            throw new PlayException("Cannot read the start scene " + scenePath + ": " + e.Message, e);
        }
        foreach (var obj in root?["objects"]?.AsArray() ?? [])
        {
            foreach (var component in obj?["components"]?.AsArray() ?? [])
            {
                // The comma ends the type name in "type, assembly", so a longer name that merely
                // begins with Bootstrap does not match. Comparing with true also skips components
                // that are null or have no type. The first match decides the result, and later
                // ones are not looked at.
                if (component?["type"]?.GetValue<string>()?.StartsWith("Orvel.Core.Bootstrap,", StringComparison.Ordinal) != true)
                {
                    continue;
                }
                var value = component["fields"]?["encryptionOption"];
                if (value == null)
                {
                    return EncryptionOption.Xor;
                }
                string text = value.ToString();
                // The text may be a name in any case or a number. TryParse also accepts numbers
                // that belong to no member, so IsDefined is needed to reject them.
                if (Enum.TryParse<EncryptionOption>(text, ignoreCase: true, out var option) && Enum.IsDefined(option))
                {
                    return option;
                }
                throw new PlayException($"{scenePath}: the launcher's encryptionOption '{text}' is not Xor, Aes or ChaCha20.");
            }
        }
        return EncryptionOption.Xor;
    }

    /// <summary>What the update saves a player that holds the previous version: each patched bundle's smallest patch against its size.</summary>
    private static void ReportPatches(PackResult main, TextWriter? progress)
    {
        foreach (var (file, patched) in Orvel.Assets.ManifestPatches.Of(main.Manifest))
        {
            long bundle = main.Manifest.Bundles.First(b => b.FileName == file).FileSize;
            // The smallest patch gives the best case. For a 1000-byte bundle with patches of 150
            // and 400 bytes, the line reports 150 bytes and 100.0 * 850 / 1000 = 85% less; the
            // 100.0 keeps the division from truncating.
            long patch = patched.Patches.Min(p => p.FileSize);
            progress?.WriteLine($"Update: {file} travels as a {patch}-byte patch instead of its {bundle} bytes ({100.0 * (bundle - patch) / bundle:F0}% less).");
        }
    }

    /// <summary>
    /// A missing file counts as version 1, but an empty one is an error. Trimming comes first
    /// because the number style allows no surrounding white space: "12" with a line break gives 12,
    /// while "1.2" throws.
    /// </summary>
    private static int ReadAppVersion(string path)
    {
        string text = File.Exists(path) ? File.ReadAllText(path).Trim() : "1";
        return int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new PlayException(path + ": the app version is not a whole number: '" + text + "'.");
    }

    /// <summary>
    /// Returns true when a new set was authored and false when the old one was reused. Reuse is all
    /// or nothing: if one of the seven files is missing, or the settings hold no public key, the
    /// whole set is generated again, so keys from different runs are not mixed.
    /// </summary>
    private static bool EnsureKeys(PlayWorkspace ws, TextWriter? progress)
    {
        string[] files =
        [
            KeyAssetFile.PathOf<AesConfig>(ws.KeyResources), KeyAssetFile.PathOf<ChaCha20Config>(ws.KeyResources), KeyAssetFile.PathOf<XorConfig>(ws.KeyResources),
            Path.Combine(ws.KeyResources, KeyOptions.DefaultRuntimeFolder, "StaticSecretKey.bytes"), ws.DynamicKey, ws.PrivateKey, ws.KeySettings,
        ];
        // The order matters: HasPublicKey reads the settings file and does not catch a missing
        // one, so the existence test has to run before it.
        if (files.All(File.Exists) && HasPublicKey(ws.KeySettings))
        {
            progress?.WriteLine("Keys: reusing " + Path.GetDirectoryName(ws.KeySettings));
            return false;
        }
        progress?.WriteLine("Keys: authoring a new set in " + Path.GetDirectoryName(ws.KeySettings));
        KeyTool.Generate(new KeyOptions
        {
            ResourcesFolder = ws.KeyResources,
            SettingsFile = ws.KeySettings,
            AssetsFolder = ws.KeyAssets,
            PrivateKeyPath = ws.PrivateKey,
            // Only a partial set from an interrupted run is replaced; a complete one was reused above.
            Force = true,
            Progress = progress,
        });
        return true;
    }

    /// <summary>
    /// Malformed JSON, a root that is not an object and a key that is not a string all count as "no
    /// key", as do a missing or empty one. The caller then authors a new set instead of failing.
    /// </summary>
    private static bool HasPublicKey(string settings)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(settings))?[KeyTool.PublicKeyProperty]?.GetValue<string>() is { Length: > 0 };
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void StageContent(PlayWorkspace ws, PlayOptions options, EncryptionOption encryption)
    {
        // Starting from a fresh copy drops the edits of the previous run, so a plain run after an
        // update packs the original title again. It has to precede the key copy and the edits,
        // since it deletes the folder they write to.
        ReplaceFolder(ws.MainContent, Path.Combine(ws.SampleFolder, "Assets"));
        // The package carries this workspace's dynamic key, never a key from the source tree.
        string key = Path.Combine(ws.MainContent, "HotUpdate", "HotCode", "DynamicSecretKey.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(key)!);
        // This is the default key location of ProtectedValues, which refuses to pack declared
        // values when the package has no key there.
        File.Copy(ws.DynamicKey, key, overwrite: true);

        // The game updates the extra package itself and must know its cipher: the app's, like the main package.
        EditJson(Path.Combine(ws.MainContent, TuningLocation), node => node["extraPackageEncryption"] = (int)encryption);
        if (options.Update)
        {
            EditJson(Path.Combine(ws.MainContent, TextLocation), node => node["title"] = UpdatedTitle);
        }
        if (options.BadUpdate)
        {
            EditJson(Path.Combine(ws.MainContent, TuningLocation), node => node["durationSeconds"] = BrokenRoundSeconds);
        }

        ReplaceFolder(ws.ExtraContent, Path.Combine(ws.SampleFolder, "Extra", "Assets"));
    }

    /// <summary>
    /// Rewrites the file in place. Comments in the source are accepted but do not survive, which is
    /// harmless here because only staged copies are edited.
    /// </summary>
    private static void EditJson(string path, Action<JsonObject> edit)
    {
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })?.AsObject()
            ?? throw new PlayException(path + " is not a JSON object.");
        edit(node);
        File.WriteAllText(path, node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
    }

    /// <summary>
    /// Both packages share these settings, so they land in one CDN folder with the same keys,
    /// cipher and app version. The module path is left for the caller to add, and a null builtin
    /// asks for no packaged copy.
    /// </summary>
    private static PackOptions PackOptionsFor(PlayWorkspace ws, string assets, string package, EncryptionOption encryption, int appVersion, string? builtin, TextWriter? progress) => new()
    {
        AssetsFolder = assets,
        OutputFolder = ws.Cdn,
        Platform = PlatformNames.Current,
        PackageName = package,
        Encryption = encryption,
        ResourcesFolder = ws.KeyResources,
        PrivateKeyPath = ws.PrivateKey,
        BundleDepth = PlayOptions.BundleDepth,
        AppVersion = appVersion,
        BuiltinDataFolder = builtin,
        Progress = progress,
    };

    private static void LayOutPlayer(PlayWorkspace ws, string? builtin, TextWriter? progress)
    {
        string built = Path.Combine(ws.AppFolder, "bin", "Release", "net10.0");
        if (!File.Exists(Path.Combine(built, "Orvel.App.dll")))
        {
            throw new PlayException("The player was not built: " + Path.Combine(built, "Orvel.App.dll") + " is missing.");
        }
        // Must come before the copies below, because it empties the player folder; keys, settings
        // and packaged data are then laid over the build output and win where names collide.
        ReplaceFolder(ws.Player, built);
        CopyFolder(ws.KeyResources, Path.Combine(ws.Player, "Resources"));
        File.Copy(ws.KeySettings, Path.Combine(ws.Player, "asset-settings.json"), overwrite: true);
        if (builtin != null && Directory.Exists(builtin))
        {
            CopyFolder(builtin, Path.Combine(ws.Player, "PackagedData"));
            progress?.WriteLine("Player laid out in " + ws.Player + " with the packaged copy");
        }
        else
        {
            progress?.WriteLine("Player laid out in " + ws.Player + " (thin: everything comes from the CDN)");
        }
    }

    /// <summary>
    /// Deleting the target first keeps files that have left the source from lingering. The source
    /// is checked before that, so a missing one leaves the old target intact. The source must not
    /// lie inside the target, or it would be deleted before it is copied.
    /// </summary>
    private static void ReplaceFolder(string target, string source)
    {
        if (!Directory.Exists(source))
        {
            throw new PlayException("Folder " + source + " is missing.");
        }
        if (Directory.Exists(target))
        {
            Directory.Delete(target, recursive: true);
        }
        CopyFolder(source, target);
    }

    /// <summary>
    /// Merges into the target: files of the same name are overwritten and others stay.
    /// </summary>
    private static void CopyFolder(string source, string target)
    {
        Directory.CreateDirectory(target);
        // Folders are created first because File.Copy does not create them; this also carries over
        // empty ones.
        foreach (string dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, dir)));
        }
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(target, Path.GetRelativePath(source, file)), overwrite: true);
        }
    }
}
