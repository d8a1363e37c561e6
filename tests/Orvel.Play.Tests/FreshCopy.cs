using System.Diagnostics;

namespace Orvel.Play.Tests;

/// <summary>
/// What a fresh clone of the repository holds: its tracked files as they are in the working tree, in a temporary git
/// repository of their own, so a run in it can check afterwards that nothing tracked changed.
/// </summary>
public sealed class FreshCopy : IDisposable
{
    private FreshCopy(string root) => Root = root;

    public string Root { get; }

    public static FreshCopy Of(string repository)
    {
        string root = Directory.CreateTempSubdirectory("orvel-fresh-clone-").FullName;
        try
        {
            foreach (string file in Git(repository, "ls-files", "-z").Split('\0', StringSplitOptions.RemoveEmptyEntries))
            {
                string source = Path.Combine(repository, file);
                // Deleted in the working tree but not yet in the index: a clone of the next commit would not have it.
                if (File.Exists(source))
                {
                    string target = Path.Combine(root, file);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(source, target);
                }
            }
            Git(root, "init", "-q");
            Git(root, "add", "-A");
            Git(root, "-c", "user.name=Orvel tests", "-c", "user.email=tests@orvel.invalid", "commit", "-q", "-m", "fresh clone");
        }
        catch
        {
            Directory.Delete(root, recursive: true);
            throw;
        }
        return new FreshCopy(root);
    }

    /// <summary>What <c>git status</c> shows: changed tracked files and files nothing ignores; empty when nothing changed.</summary>
    public string Status() => Git(Root, "status", "--porcelain");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A process still closing may hold a file; the temp folder is cleaned later.
        }
    }

    private static string Git(string folder, params string[] args)
    {
        var info = new ProcessStartInfo("git") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        using var git = Process.Start(info)!;
        var error = git.StandardError.ReadToEndAsync();
        string output = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        return git.ExitCode == 0 ? output : throw new InvalidOperationException($"git {string.Join(' ', args)} failed in {folder}: {error.Result}");
    }
}
