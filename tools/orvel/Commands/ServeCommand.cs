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
            var dir = result.GetValue(folder)!;
            if (!dir.Exists)
            {
                Console.Error.WriteLine($"Folder '{dir.FullName}' does not exist.");
                return 2;
            }
            var faults = new FaultOptions
            {
                LatencyMs = Math.Max(0, result.GetValue(latency)),
                DropShare = Share(result.GetValue(drop)),
                ErrorShare = Share(result.GetValue(error)),
                TruncateShare = Share(result.GetValue(truncate)),
                CorruptShare = Share(result.GetValue(corrupt)),
                BandwidthBytesPerSecond = Math.Max(0, result.GetValue(bandwidth)),
                Seed = result.GetValue(seed),
            };
            bool silent = result.GetValue(quiet);
            await using var server = await CdnServer.StartAsync(new CdnServerOptions
            {
                Root = dir.FullName,
                Host = result.GetValue(host)!,
                Port = result.GetValue(port),
                Faults = faults,
                Log = silent ? null : Console.WriteLine,
            }, ct);
            Console.WriteLine($"Serving {dir.FullName} at {server.BaseUrl} (port {server.Port}); press Ctrl+C to stop.");
            try
            {
                await Task.Delay(Timeout.Infinite, ct);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        });
        return command;
    }

    private static double Share(double value) => Math.Clamp(value, 0, 1);
}
