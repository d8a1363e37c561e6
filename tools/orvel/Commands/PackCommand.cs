/*
 * Turns a command line into a PackOptions for PackageBuilder.Build and reports what was built.
 * Create declares the options, with validators that refuse some out-of-range numbers while the
 * line is parsed. On invocation the action runs CheckFolders, then the build, then prints the
 * folder, version and release taken from the build's result. A PackingException from the build
 * goes to standard error with exit code 2, while whatever CheckFolders throws passes through,
 * because that call stands outside the try block.
 */
using System.CommandLine;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Engine.Bundles;
using Orvel.Tools.Packing;

namespace Orvel.Tools.Commands;

/// <summary><c>orvel pack</c>: builds an encrypted package into the CDN layout, optionally with the app's built-in copy.</summary>
public static class PackCommand
{
    /// <summary>Builds the command.</summary>
    public static Command Create()
    {
        var assets = new Argument<string>("assets") { Description = "The asset folder; its files get locations \"Assets/...\"." };
        var output = new Option<string>("--out", "-o") { Description = "CDN root; the package goes to <out>/<platform>/<package>/.", DefaultValueFactory = _ => "cdn" };
        var platform = new Option<string>("--platform") { Description = "Platform folder name (" + string.Join(", ", PlatformNames.Players) + ").", DefaultValueFactory = _ => PlatformNames.Current };
        var package = new Option<string>("--package") { Description = "Package name.", DefaultValueFactory = _ => "main" };
        var encryption = new Option<EncryptionOption>("--encryption", "-e") { Description = "Cipher: Xor, Aes or ChaCha20.", DefaultValueFactory = _ => EncryptionOption.Xor };
        var resources = new Option<string>("--resources") { Description = "The app's resources folder holding EncryptConfigs/.", DefaultValueFactory = _ => Path.Combine("app", "Resources") };
        var privateKey = new Option<string>("--private-key") { Description = "The signing private key.", DefaultValueFactory = _ => KeyOptions.DefaultPrivateKeyPath };
        var hotCode = new Option<string?>("--hotcode") { Description = "The compiled hot-update module." };
        var hotCodeLocation = new Option<string>("--hotcode-location") { Description = "Its asset location.", DefaultValueFactory = _ => PackOptions.DefaultHotCodeLocation };
        // One switch takes several values, so "--aot a.dll b.dll" equals "--aot a.dll --aot
        // b.dll". It also takes plain words that follow it, so the asset folder has to come before
        // this switch or after another option, or it is read as one more image.
        var metadata = new Option<string[]>("--aot") { Description = "Supplementary metadata module images (repeatable).", AllowMultipleArgumentsPerToken = true };
        var metadataList = new Option<string>("--aot-list-location") { Description = "Location of the metadata list.", DefaultValueFactory = _ => PackOptions.DefaultMetadataListLocation };
        var depth = new Option<int>("--bundle-depth") { Description = "Folder levels naming a bundle (1: one per top-level folder; 0: one bundle).", DefaultValueFactory = _ => 1 };
        var version = new Option<string?>("--package-version") { Description = "Package version (default: derived from the content)." };
        var release = new Option<long?>("--release") { Description = "Release number signed into the manifest (default: one above the output folder's current release)." };
        var rollout = new Option<int>("--rollout") { Description = "Percent (1-100) of installs that take this release; below 100 it goes beside the current release.", DefaultValueFactory = _ => 100 };
        var appVersion = new Option<int>("--app-version") { Description = "Application version number for version.txt.", DefaultValueFactory = _ => 1 };
        var builtin = new Option<string?>("--builtin") { Description = "The app's packaged data folder; writes the built-in copy for offline play." };
        var compression = new Option<string>("--compression") { Description = "Bundle compression: zstd or none (none writes containers every player version reads).", DefaultValueFactory = _ => "zstd" };
        // The action tests only for "none" and treats every other value as zstd. This restriction
        // is what keeps a mistyped name from silently becoming zstd, so a new compression name
        // needs both places changed.
        compression.AcceptOnlyFromAmong("zstd", "none");
        var level = new Option<int>("--level") { Description = $"zstd level, {BundleCompression.MinLevel} to {BundleCompression.MaxLevel}.", DefaultValueFactory = _ => BundleCompression.DefaultLevel };
        // Refuses an out-of-range level as a parse error, so the action and its folder checks
        // never start. With the switch left out there is no token, the count test fails and the
        // default is not examined here. Both bounds are themselves accepted.
        level.Validators.Add(r =>
        {
            // A token that is not a number is reported by the parser itself.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.CultureInfo.InvariantCulture, out int value)
                && (value < BundleCompression.MinLevel || value > BundleCompression.MaxLevel))
            {
                r.AddError($"--level must be {BundleCompression.MinLevel} to {BundleCompression.MaxLevel}, not {value}.");
            }
        });
        var deltas = new Option<int>("--deltas") { Description = $"Earlier versions of each bundle, in the output folder's earlier releases, that get a patch to the new one (0 to {PackOptions.MaxDeltas}; 0: none).", DefaultValueFactory = _ => PackOptions.DefaultDeltas };
        deltas.Validators.Add(r =>
        {
            // Zero passes, since it is the way to ask for no patches, and so does MaxDeltas
            // itself; -1 or MaxDeltas + 1 is refused. Text that is not a number fails TryParse and
            // adds no second error to the parser's own.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.CultureInfo.InvariantCulture, out int value)
                && (value < 0 || value > PackOptions.MaxDeltas))
            {
                r.AddError($"--deltas must be 0 to {PackOptions.MaxDeltas}, not {value}.");
            }
        });
        var quiet = new Option<bool>("--quiet", "-q") { Description = "No progress lines." };

        var command = new Command("pack", "Build an encrypted asset package in the CDN layout.")
        {
            assets, output, platform, package, encryption, resources, privateKey, hotCode, hotCodeLocation, metadata, metadataList, depth, version, release, rollout, appVersion, builtin, compression, level, deltas, quiet,
        };
        command.SetAction(result =>
        {
            CheckFolders(result.GetValue(assets)!, result.GetValue(resources)!, result.GetValue(output)!, result.GetValue(builtin));
            try
            {
                // Options without a default factory keep their absence visible to Build: the
                // version, release, hot code path and built-in folder arrive as null when not
                // typed. The image list is the exception and becomes an empty array. The level is
                // read only for zstd; with "none" it is still validated during parsing but has no
                // effect on the build. A quiet run passes a null Progress.
                var packed = PackageBuilder.Build(new PackOptions
                {
                    AssetsFolder = result.GetValue(assets)!,
                    OutputFolder = result.GetValue(output)!,
                    Platform = result.GetValue(platform)!,
                    PackageName = result.GetValue(package)!,
                    Encryption = result.GetValue(encryption),
                    Compression = result.GetValue(compression) == "none" ? BundleCompression.None : BundleCompression.Zstd(result.GetValue(level)),
                    ResourcesFolder = result.GetValue(resources)!,
                    PrivateKeyPath = result.GetValue(privateKey)!,
                    HotCodePath = result.GetValue(hotCode),
                    HotCodeLocation = result.GetValue(hotCodeLocation)!,
                    MetadataImages = result.GetValue(metadata) ?? [],
                    MetadataListLocation = result.GetValue(metadataList)!,
                    BundleDepth = result.GetValue(depth),
                    PackageVersion = result.GetValue(version),
                    Release = result.GetValue(release),
                    Rollout = result.GetValue(rollout),
                    Deltas = result.GetValue(deltas),
                    AppVersion = result.GetValue(appVersion),
                    BuiltinDataFolder = result.GetValue(builtin),
                    Progress = result.GetValue(quiet) ? null : Console.Out,
                });
                // The share comes from the manifest that was built, not from the option. The text
                // is added only when Of yields a number below Full: a share of 20 prints " to 20%
                // of installs", while a full release prints nothing extra.
                string share = RolloutShare.Of(packed.Manifest) is int p and < RolloutShare.Full ? $" to {p}% of installs" : string.Empty;
                // This result line is printed even with --quiet, which silences only the builder's
                // progress, so a script can still read the version and release.
                Console.WriteLine($"{packed.PackageFolder} version {packed.PackageVersion} release {packed.Manifest.Release}{share}");
                return 0;
            }
            catch (PackingException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        });
        return command;
    }

    /// <summary>Every folder the pack reads or writes, checked before anything is built.</summary>
    private static void CheckFolders(string assets, string resources, string output, string? builtin)
    {
        // The checks run in this order and the first one to throw ends the command, so only one
        // bad folder is reported per run. Their return values are dropped, and Build receives the
        // paths as typed.
        CommandChecks.ReadableFolder(assets, "Asset folder");
        CommandChecks.ReadableFolder(resources, "Resources folder");
        CommandChecks.WritableFolder(output, "Output folder");
        // Null means that --builtin was not given, so there is no packaged data folder to check
        // and Build gets null for it too.
        if (builtin != null)
        {
            CommandChecks.WritableFolder(builtin, "Packaged data folder");
        }
    }
}
