using System.Diagnostics;

namespace Orvel.Tools.Play;

/// <summary>Runs the laid-out player against a host until its window closes.</summary>
public static class PlayerRun
{
    /// <summary>The environment variable naming the folder the player's data folder goes under.</summary>
    public const string DataHomeVariable = "XDG_DATA_HOME";

    /// <summary>The player's process start description: <c>dotnet Orvel.App.dll --host URL [--offline] [args]</c>.</summary>
    public static ProcessStartInfo StartInfo(PreparedPlay prepared, string hostUrl, PlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        ArgumentNullException.ThrowIfNull(options);
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = prepared.Workspace.Player };
        info.ArgumentList.Add(prepared.PlayerDll);
        info.ArgumentList.Add("--host");
        info.ArgumentList.Add(hostUrl);
        if (options.Offline)
        {
            info.ArgumentList.Add("--offline");
        }
        foreach (string arg in options.PlayerArguments)
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment[DataHomeVariable] = options.DataHome ?? prepared.Workspace.PlayerData;
        return info;
    }

    /// <summary>Starts the player and waits for it; a cancellation closes it. Returns its exit code.</summary>
    public static async Task<int> RunAsync(ProcessStartInfo info, CancellationToken cancellationToken)
    {
        using var process = Process.Start(info) ?? throw new PlayException("The player could not be started.");
        try
        {
            await process.WaitForExitAsync(cancellationToken).ConfigureAwait(false);
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
            }
            return 130;
        }
    }
}
