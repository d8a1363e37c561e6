/*
 * Serves a folder over HTTP until the command is cancelled, and holds the server start-up and
 * fault parsing that PlayCommand shares. The action checks the folder, address, port and fault
 * values first, then starts a CdnServer and waits. FaultsFrom reads the values through the option
 * objects the caller passes, so each command can declare its own options and descriptions.
 * StartAsync turns bind failures into a UsageException, so both commands report them the same way.
 */
using System.CommandLine;
using Orvel.Tools.Serve;

namespace Orvel.Tools.Commands;

/// <summary><c>orvel serve &lt;folder&gt;</c>: serves a built package folder over HTTP, with optional faults.</summary>
public static class ServeCommand
{
    /// <summary>Builds the command.</summary>
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "Folder to serve (the CDN root of built packages)." };
        var host = new Option<string>("--host") { Description = "Address to bind.", DefaultValueFactory = _ => "127.0.0.1" };
        var port = new Option<int>("--port", "-p") { Description = "Port; 0 picks a free port and prints it.", DefaultValueFactory = _ => 8080 };
        var latency = new Option<int>("--latency-ms") { Description = "Milliseconds added before every answer." };
        var drop = new Option<double>("--drop-share") { Description = "Share (0-1) of connections dropped without an answer." };
        var error = new Option<double>("--error-share") { Description = "Share (0-1) of requests answered with 503." };
        var truncate = new Option<double>("--truncate-share") { Description = "Share (0-1) of bodies cut off halfway." };
        var corrupt = new Option<double>("--corrupt-share") { Description = "Share (0-1) of bodies with one byte flipped." };
        var bandwidth = new Option<long>("--bandwidth") { Description = "Cap on each answer's rate in bytes per second (0 = none)." };
        var seed = new Option<int>("--seed") { Description = "Seed of the fault dice.", DefaultValueFactory = _ => 1 };
        var quiet = new Option<bool>("--quiet", "-q") { Description = "Do not log requests." };

        var command = new Command("serve", "Serve a folder over HTTP on loopback, with optional fault injection.")
        {
            folder, host, port, latency, drop, error, truncate, corrupt, bandwidth, seed, quiet,
        };
        command.SetAction(async (result, ct) =>
        {
            string root = CommandChecks.ReadableFolder(result.GetValue(folder)!.FullName, "Folder");
            var address = CommandChecks.BindAddress(result.GetValue(host)!);
            int listenPort = CommandChecks.Port(result.GetValue(port));
            // FaultsFrom does not set a seed, because the play command has no such option, so it
            // is added here on a copy. The copy keeps the checked shares, delay and rate
            // unchanged.
            var faults = FaultsFrom(result, latency, drop, error, truncate, corrupt, bandwidth) with { Seed = result.GetValue(seed) };
            bool silent = result.GetValue(quiet);
            await using var server = await StartAsync(new CdnServerOptions
            {
                Root = root,
                Host = address.ToString(),
                Port = listenPort,
                Faults = faults,
                Log = silent ? null : Console.WriteLine,
            }, ct);
            // Printed only after the start succeeded, from the server's own values, so a request
            // for port 0 shows the port that was really picked.
            Console.WriteLine($"Serving {root} at {server.BaseUrl} (port {server.Port}); press Ctrl+C to stop.");
            try
            {
                // The delay never finishes by itself; only cancelling ct ends it, by throwing. The
                // empty catch makes that the normal way to stop, so the action returns 0 and await
                // using then disposes the server.
                await Task.Delay(Timeout.Infinite, ct);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        });
        return command;
    }

    /// <summary>The fault options of a command line, each checked: shares from 0 to 1, no negative delays or rates.</summary>
    internal static FaultOptions FaultsFrom(ParseResult result, Option<int> latency, Option<double> drop, Option<double> error, Option<double> truncate, Option<double> corrupt, Option<long> bandwidth) => new()
    {
        LatencyMs = (int)CommandChecks.NotNegative(result.GetValue(latency), latency.Name),
        DropShare = CommandChecks.Share(result.GetValue(drop), drop.Name),
        ErrorShare = CommandChecks.Share(result.GetValue(error), error.Name),
        TruncateShare = CommandChecks.Share(result.GetValue(truncate), truncate.Name),
        CorruptShare = CommandChecks.Share(result.GetValue(corrupt), corrupt.Name),
        BandwidthBytesPerSecond = CommandChecks.NotNegative(result.GetValue(bandwidth), bandwidth.Name),
    };

    /// <summary>Starts the server; a port in use or an address that cannot be bound is a <see cref="UsageException"/>.</summary>
    internal static async Task<CdnServer> StartAsync(CdnServerOptions options, CancellationToken cancellationToken)
    {
        try
        {
            // The await has to stay inside the try: returning the task directly would let a
            // failure that surfaces later bypass the catch below.
            return await CdnServer.StartAsync(options, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (CommandChecks.IsBindFailure(e))
        {
            // Host must be a literal IP address, since Parse throws a FormatException for a name
            // such as "localhost" and would hide the bind error. The serve command meets this by
            // passing the text of an already parsed address. The original exception is kept as the
            // inner one.
            throw new UsageException(CommandChecks.BindFailure(System.Net.IPAddress.Parse(options.Host), options.Port, e), e);
        }
    }
}
