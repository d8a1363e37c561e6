/*
 * Declares the options of the key-making command and, when the command is invoked, copies their
 * values into a KeyOptions for KeyTool.Generate, which does the key work. Create only builds the
 * command; nothing is generated until its action runs. A PackingException becomes a message on
 * standard error and exit code 2, success gives exit code 0, and other exceptions are not caught
 * here.
 */
using System.CommandLine;
using Orvel.Tools.Packing;

namespace Orvel.Tools.Commands;

/// <summary><c>orvel keys</c>: authors the cipher key assets, the code-protection secret keys and the package signing key pair.</summary>
public static class KeysCommand
{
    /// <summary>Builds the command.</summary>
    public static Command Create()
    {
        // This default and the other Path.Combine defaults below are relative paths, so they
        // depend on the current directory; a run from elsewhere needs the folders given
        // explicitly.
        var resources = new Option<string>("--resources") { Description = "The app's resources folder (key assets, static secret key).", DefaultValueFactory = _ => Path.Combine("app", "Resources") };
        var settings = new Option<string>("--settings") { Description = "The app's asset settings file (gets the public signing key).", DefaultValueFactory = _ => Path.Combine("app", "asset-settings.json") };
        var assets = new Option<string>("--assets") { Description = "The game's asset folder (gets the dynamic secret key).", DefaultValueFactory = _ => Path.Combine("samples", "HotUpdate", "Assets") };
        var privateKey = new Option<string>("--private-key") { Description = "Where the signing private key goes (never inside the app, a package or a tracked file).", DefaultValueFactory = _ => KeyOptions.DefaultPrivateKeyPath };
        var runtime = new Option<string>("--runtime-folder") { Description = "Folder named for the code-protection runtime.", DefaultValueFactory = _ => KeyOptions.DefaultRuntimeFolder };
        var force = new Option<bool>("--force") { Description = "Replace existing keys (packages built with the old keys stop loading)." };

        var command = new Command("keys", "Author the key assets, secret keys and the package signing key pair.")
        {
            resources, settings, assets, privateKey, runtime, force,
        };
        command.SetAction(result =>
        {
            try
            {
                // Each string option has a default factory, so its value is there even when the
                // switch is left out, which the null-forgiving marks rely on. Force has none and
                // is false unless given.
                KeyTool.Generate(new KeyOptions
                {
                    ResourcesFolder = result.GetValue(resources)!,
                    SettingsFile = result.GetValue(settings)!,
                    AssetsFolder = result.GetValue(assets)!,
                    PrivateKeyPath = result.GetValue(privateKey)!,
                    RuntimeFolder = result.GetValue(runtime)!,
                    Force = result.GetValue(force),
                    Progress = Console.Out,
                });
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
}
