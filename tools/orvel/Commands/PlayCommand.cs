/*
 * Runs the whole demo from one command line: it checks the input, starts the package server,
 * prepares keys, builds and packages, then opens the player against the server's address.
 * PlayWorkspace supplies the folders and PlayOptions carries the choices to both PlayPreparation
 * and PlayerRun. The server must start before the player's start information is made, because that
 * needs the server's base address. With --prepare-only the action stops after preparation and
 * starts neither server nor player. Otherwise the command's exit code is that of the last player
 * run.
 */
using System.CommandLine;
using Orvel.Tools.Play;
using Orvel.Tools.Serve;

namespace Orvel.Tools.Commands;

/// <summary>
/// <c>orvel play</c>: the demo in one command. Authors keys when there are none, builds the hot-update module
/// and the player, packs the main and extra packages with the app's configured cipher, serves them on a free
/// loopback port and opens the player pointed at that server; the server stops when the window closes.
/// </summary>
public static class PlayCommand
{
    /// <summary>How many times <c>--bad-update</c> opens the player: two failed starts and the one that falls back.</summary>
    public const int BadUpdateStarts = 3;

    /// <summary>Builds the command.</summary>
    public static Command Create()
    {
        var update = new Option<bool>("--update") { Description = "Publish a second version of the main package with a changed asset (the title text); the next start downloads only that bundle." };
        var badUpdate = new Option<bool>("--bad-update") { Description = "Publish a broken release of the main package (its entry method throws) and open the player up to three times: two starts fail, the third runs the last good release." };
        var offline = new Option<bool>("--offline") { Description = "Start the player offline: it plays from its packaged copy." };
        var packaged = new Option<bool>("--packaged-copy") { Description = "Ship the player with the packaged copy (plays without network; nothing to download while it is current)." };
        var work = new Option<string?>("--work") { Description = "Work folder for keys, packages and the player (default artifacts/play)." };
        var port = new Option<int>("--port", "-p") { Description = "CDN server port; 0 picks a free one.", DefaultValueFactory = _ => 0 };
        var noBuild = new Option<bool>("--no-build") { Description = "Use the module and player already built in Release." };
        var prepareOnly = new Option<bool>("--prepare-only") { Description = "Build and pack, but open no window." };
        var latency = new Option<int>("--latency-ms") { Description = "Server fault: milliseconds added before every answer." };
        var error = new Option<double>("--error-share") { Description = "Server fault: share (0-1) of requests answered with 503." };
        var drop = new Option<double>("--drop-share") { Description = "Server fault: share (0-1) of connections dropped." };
        var truncate = new Option<double>("--truncate-share") { Description = "Server fault: share (0-1) of bodies cut off halfway." };
        var corrupt = new Option<double>("--corrupt-share") { Description = "Server fault: share (0-1) of bodies with one byte flipped." };
        var bandwidth = new Option<long>("--bandwidth") { Description = "Server fault: cap on each answer's rate in bytes per second." };
        var verbose = new Option<bool>("--log-requests") { Description = "Print one line per CDN request." };
        var playerData = new Option<string?>("--player-data") { Description = "The player's data folder (saves, download cache, screenshots); default <work>/player-data, so clones never share them." };
        // Words after "--" are not matched against this command's own options, so "-- --size
        // 960x540" arrives as the two strings "--size" and "960x540". With nothing typed the
        // player gets an empty list.
        var playerArgs = new Argument<string[]>("player-args") { Description = "Switches passed to the player after --, for example -- --size 960x540.", Arity = ArgumentArity.ZeroOrMore };

        var command = new Command("play", "Build, pack and serve the demo, and open the player window pointed at it.")
        {
            update, badUpdate, offline, packaged, work, port, noBuild, prepareOnly, latency, error, drop, truncate, corrupt, bandwidth, verbose, playerData, playerArgs,
        };
        command.SetAction(async (result, ct) =>
        {
            // Everything the user typed is checked before the builds start.
            var faults = ServeCommand.FaultsFrom(result, latency, drop, error, truncate, corrupt, bandwidth);
            int listenPort = CommandChecks.Port(result.GetValue(port));
            // DataHome stays null when the option is absent, which leaves the choice of folder to
            // the code that reads PlayOptions. A typed folder is checked here and the path the
            // check returns is the one passed on.
            string? dataHome = result.GetValue(playerData) is { } data ? CommandChecks.WritableFolder(data, "Player data folder") : null;
            var workspace = new PlayWorkspace(PlayWorkspace.FindRepositoryRoot(Environment.CurrentDirectory), result.GetValue(work));
            CommandChecks.WritableFolder(workspace.WorkFolder, "Work folder");
            // Just these pairings are refused. --update together with --offline passes, and so
            // does --bad-update with --packaged-copy or --prepare-only.
            if (result.GetValue(badUpdate) && (result.GetValue(update) || result.GetValue(offline)))
            {
                throw new UsageException("--bad-update cannot be combined with --update or --offline: it publishes a release for the player to download.");
            }
            var options = new PlayOptions
            {
                Update = result.GetValue(update),
                BadUpdate = result.GetValue(badUpdate),
                Offline = result.GetValue(offline),
                PackagedCopy = result.GetValue(packaged),
                NoBuild = result.GetValue(noBuild),
                PlayerArguments = result.GetValue(playerArgs) ?? [],
                Progress = Console.Out,
                Faults = faults,
                DataHome = dataHome,
            };
            // This branch returns before the server is bound, so the port and fault switches are
            // checked above but otherwise have no effect on the run. An exception from Prepare is
            // not caught here.
            if (result.GetValue(prepareOnly))
            {
                PlayPreparation.Prepare(workspace, options);
                return 0;
            }

            // The server is bound first, so a port in use is reported before minutes of building.
            Directory.CreateDirectory(workspace.Cdn);
            bool log = result.GetValue(verbose);
            // The server lives until the action is left, and await using disposes it on every way
            // out, including an exception from Prepare or from a player run. With port 0 the
            // number is known only once this call returns, so later code reads the address from
            // server.BaseUrl and not from listenPort.
            await using var server = await ServeCommand.StartAsync(new CdnServerOptions
            {
                Root = workspace.Cdn,
                Port = listenPort,
                Faults = options.Faults,
                Log = log ? Console.WriteLine : null,
            }, ct);
            var prepared = PlayPreparation.Prepare(workspace, options);
            // Built once and used for each start below, so repeated runs share the same arguments,
            // server address and data folder. The broken-release demo depends on that, as a later
            // start must find what earlier ones left behind.
            var start = PlayerRun.StartInfo(prepared, server.BaseUrl, options);
            Console.WriteLine($"Serving {prepared.Workspace.Cdn} at {server.BaseUrl}; opening the player (close the window to stop).");
            Console.WriteLine($"Player data (saves, download cache, F12 screenshots) is kept under {start.Environment[PlayerRun.DataHomeVariable]}.");
            int code;
            if (options.BadUpdate)
            {
                // Each start is a process of its own, as on a phone: two of the broken release fail, and the start
                // after them runs the last good release this player holds.
                Console.WriteLine($"The broken release is published. The player opens up to {BadUpdateStarts} times: log in and start each time; "
                    + "the first two starts fail (press 退出), the third runs the last good release and says so.");
                code = 0;
                // Starts run one after another, each awaited before the next. Exit code 130 ends
                // the loop early and is returned; any other code, failures included, leads to the
                // next start. With codes 1, 1 and 0 all three run and the command returns 0; with
                // 130 first, one start runs and 130 is returned.
                for (int run = 1; run <= BadUpdateStarts && code != 130; run++)
                {
                    Console.WriteLine($"Start {run} of {BadUpdateStarts}.");
                    code = await PlayerRun.RunAsync(start, ct);
                }
            }
            else
            {
                // The ordinary case opens the player once, and its exit code becomes the command's
                // own, whether zero or not.
                code = await PlayerRun.RunAsync(start, ct);
            }
            Console.WriteLine($"Player closed (exit code {code}); {server.RequestCount} CDN requests served; server stopped.");
            return code;
        });
        return command;
    }
}
