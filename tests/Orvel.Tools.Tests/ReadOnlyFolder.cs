using System.Diagnostics;

namespace Orvel.Tools.Tests;

/// <summary>
/// A temporary folder nobody can write to while it lives: mode 0555 for an ordinary user, and, since root writes
/// through modes, the immutable attribute for root.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolder : IDisposable
{
    public ReadOnlyFolder(string path)
    {
        Path = Directory.CreateDirectory(path).FullName;
        if (Environment.IsPrivilegedProcess)
        {
            Chattr("+i");
        }
        else
        {
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
    }

    public string Path { get; }

    public void Dispose()
    {
        if (Environment.IsPrivilegedProcess)
        {
            Chattr("-i");
        }
        else
        {
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private void Chattr(string flag)
    {
        using var chattr = Process.Start(new ProcessStartInfo("chattr", [flag, Path]) { RedirectStandardError = true })!;
        string error = chattr.StandardError.ReadToEnd();
        chattr.WaitForExit();
        if (chattr.ExitCode != 0)
        {
            // Without it the read-only cases would test nothing; say why instead of passing.
            throw new InvalidOperationException($"chattr {flag} {Path} failed ({error.Trim()}): root needs a file system with the immutable attribute for these tests.");
        }
    }
}
