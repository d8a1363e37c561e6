using System.CommandLine;
using Orvel.Tools.Packing;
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
    /// <summary>Builds the command.</summary>
    public static Command Create()
    {
        var update = new Option<bool>("--update") { Description = "Publish a second version of the main package with a changed asset (the title text); the next start downloads only that bundle." };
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
        var playerArgs = new Argument<string[]>("player-args") { Description = "Switches passed to the player after --, for example -- --size 960x540.", Arity = ArgumentArity.ZeroOrMore };

        var command = new Command("play", "Build, pack and serve the demo, and open the player window pointed at it.")
        {
            update, offline, packaged, work, port, noBuild, prepareOnly, latency, error, drop, truncate, corrupt, bandwidth, verbose, playerArgs,
        };
        command.SetAction(async (result, ct) =>
        {
            var options = new PlayOptions
            {
                Update = result.GetValue(update),
                Offline = result.GetValue(offline),
                PackagedCopy = result.GetValue(packaged),
                NoBuild = result.GetValue(noBuild),
                PlayerArguments = result.GetValue(playerArgs) ?? [],
                Progress = Console.Out,
                Faults = new FaultOptions
                {
                    LatencyMs = Math.Max(0, result.GetValue(latency)),
                    ErrorShare = Math.Clamp(result.GetValue(error), 0, 1),
                    DropShare = Math.Clamp(result.GetValue(drop), 0, 1),
                    TruncateShare = Math.Clamp(result.GetValue(truncate), 0, 1),
                    CorruptShare = Math.Clamp(result.GetValue(corrupt), 0, 1),
                    BandwidthBytesPerSecond = Math.Max(0, result.GetValue(bandwidth)),
                },
            };
            PreparedPlay prepared;
            try
            {
                var workspace = new PlayWorkspace(PlayWorkspace.FindRepositoryRoot(Environment.CurrentDirectory), result.GetValue(work));
                prepared = PlayPreparation.Prepare(workspace, options);
            }
            catch (Exception e) when (e is PlayException or PackingException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            if (result.GetValue(prepareOnly))
            {
                return 0;
            }

            bool log = result.GetValue(verbose);
            await using var server = await CdnServer.StartAsync(new CdnServerOptions
            {
                Root = prepared.Workspace.Cdn,
                Port = result.GetValue(port),
                Faults = options.Faults,
                Log = log ? Console.WriteLine : null,
            }, ct);
            Console.WriteLine($"Serving {prepared.Workspace.Cdn} at {server.BaseUrl}; opening the player (close the window to stop).");
            int code = await PlayerRun.RunAsync(PlayerRun.StartInfo(prepared, server.BaseUrl, options), ct);
            Console.WriteLine($"Player closed (exit code {code}); {server.RequestCount} CDN requests served; server stopped.");
            return code;
        });
        return command;
    }
}
