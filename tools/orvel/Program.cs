using System.CommandLine;
using Orvel.Tools.Commands;

namespace Orvel.Tools;

/// <summary>The <c>orvel</c> tool: one sub-command per file under Commands/.</summary>
public static class Program
{
    /// <summary>Parses the command line and runs the chosen command.</summary>
    public static Task<int> Main(string[] args)
    {
        var root = new RootCommand("Orvel tools: build, serve and play asset packages.");
        root.Subcommands.Add(KeysCommand.Create());
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(PublishCommand.Create());
        root.Subcommands.Add(ServeCommand.Create());
        root.Subcommands.Add(PlayCommand.Create());
        return root.Parse(args).InvokeAsync();
    }
}
