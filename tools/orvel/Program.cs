using System.CommandLine;
using Orvel.Tools.Commands;
using Orvel.Tools.Packing;
using Orvel.Tools.Play;

namespace Orvel.Tools;

/// <summary>The <c>orvel</c> tool: one sub-command per file under Commands/.</summary>
public static class Program
{
    /// <summary>Exit code of a command line that cannot be run, or of work that failed for a reason the user can fix.</summary>
    public const int UserErrorExitCode = 2;

    /// <summary>Set to 1 to let an unexpected failure end with its stack trace.</summary>
    public const string TraceVariable = "ORVEL_TRACE";

    /// <summary>Parses the command line and runs the chosen command; every user error ends in one line on stderr.</summary>
    public static async Task<int> Main(string[] args)
    {
        var root = new RootCommand("Orvel tools: build, serve and play asset packages.");
        root.Subcommands.Add(KeysCommand.Create());
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(PublishCommand.Create());
        root.Subcommands.Add(ServeCommand.Create());
        root.Subcommands.Add(PlayCommand.Create());
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            string command = parsed.CommandResult.Command == root ? "orvel" : "orvel " + parsed.CommandResult.Command.Name;
            Console.Error.WriteLine(string.Join(' ', parsed.Errors.Select(e => e.Message).Distinct()) + $" See '{command} --help'.");
            return UserErrorExitCode;
        }
        try
        {
            return await parsed.InvokeAsync(new InvocationConfiguration { EnableDefaultExceptionHandler = false }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is UsageException or PackingException or PlayException)
        {
            Console.Error.WriteLine(e.Message);
            return UserErrorExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk that filled up or a file that changed under the command: the message names the path.
            Console.Error.WriteLine(e.Message);
            return UserErrorExitCode;
        }
        catch (Exception e) when (Environment.GetEnvironmentVariable(TraceVariable) != "1")
        {
            Console.Error.WriteLine($"orvel failed unexpectedly: {e.GetType().Name}: {e.Message} (set {TraceVariable}=1 to see where).");
            return 1;
        }
    }
}
