/*
 * Passes a built folder and a target folder to PackagePublisher.Publish, which does the copying
 * and any pruning, and prints the counts it returns. Create only declares the command; the work
 * happens when its action is invoked. A PublishException becomes a message on standard error and
 * exit code 2, success returns 0, and other exceptions are not caught here.
 */
using System.CommandLine;
using Orvel.Tools.Publish;

namespace Orvel.Tools.Commands;

/// <summary><c>orvel publish &lt;built&gt; &lt;target&gt;</c>: copies built packages to a static host folder, the version file last.</summary>
public static class PublishCommand
{
    /// <summary>Builds the command.</summary>
    public static Command Create()
    {
        var built = new Argument<string>("built-folder") { Description = "The folder 'orvel pack --out' wrote." };
        var target = new Argument<string>("target-folder") { Description = "The static host folder (CDN origin, mounted bucket)." };
        // Off unless typed, so a plain publish does not ask for any removal from the target
        // folder.
        var prune = new Option<bool>("--prune") { Description = "Remove files that no release in the published version files uses." };
        var resources = new Option<string>("--resources") { Description = "The app's resources folder holding EncryptConfigs/.", DefaultValueFactory = _ => Path.Combine("app", "Resources") };
        var settings = new Option<string>("--settings") { Description = "The app's asset settings file (its public signing key).", DefaultValueFactory = _ => Path.Combine("app", "asset-settings.json") };
        var quiet = new Option<bool>("--quiet", "-q") { Description = "No progress lines." };

        var command = new Command("publish", "Copy built packages to a static host folder: files first, manifests next, version files last.")
        {
            built, target, prune, resources, settings, quiet,
        };
        command.SetAction(result =>
        {
            try
            {
                // A quiet run passes a null Progress, but the summary of copied, unchanged and
                // removed files below is still printed. The two folder arguments have no defaults,
                // so the parser reports a missing one before this runs.
                var published = PackagePublisher.Publish(new PublishOptions
                {
                    BuiltFolder = result.GetValue(built)!,
                    TargetFolder = result.GetValue(target)!,
                    Prune = result.GetValue(prune),
                    ResourcesFolder = result.GetValue(resources)!,
                    SettingsFile = result.GetValue(settings)!,
                    Progress = result.GetValue(quiet) ? null : Console.Out,
                });
                Console.WriteLine($"{published.Copied} files copied, {published.Unchanged} unchanged, {published.Removed} removed.");
                return 0;
            }
            catch (PublishException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        });
        return command;
    }
}
