using System.Runtime;
using Orvel.Engine.Diagnostics;

namespace Orvel.Engine.Hosting;

/// <summary>
/// The start-up JIT profile of a process: the runtime records which methods it compiles while the app starts,
/// and on the next start compiles them ahead on spare cores, so the main thread finds them ready instead of
/// compiling one method after another. The profile is written when the process exits normally; a missing or
/// stale profile only costs the speed-up, never correctness. Start it as early as possible, once per process.
/// <code>
/// StartupJitProfile.Start(Path.Combine(Application.PersistentDataPath, "Cache"), "player");
/// </code>
/// </summary>
public static class StartupJitProfile
{
    /// <summary>File name extension of profiles.</summary>
    public const string Extension = ".jitprofile";

    private static readonly object Gate = new();

    /// <summary>The profile this process records and plays back, or null when none was started.</summary>
    public static string? ProfilePath { get; private set; }

    /// <summary>
    /// Starts recording to, and playing back from, <c>folder/name.jitprofile</c>. Returns false (and changes
    /// nothing) when a profile is already running in this process or the folder cannot be created; the reason
    /// is logged as a warning.
    /// </summary>
    /// <param name="folder">Folder of the profile; created when missing.</param>
    /// <param name="name">Profile name: letters, digits, '-', '_' or '.'.</param>
    /// <exception cref="ArgumentException">The folder is empty or the name is not a plain file name.</exception>
    public static bool Start(string folder, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) || name.Trim('.').Length == 0)
        {
            throw new ArgumentException("A profile name is a plain file name (letters, digits, '-', '_', '.'): '" + name + "'.", nameof(name));
        }
        lock (Gate)
        {
            if (ProfilePath != null)
            {
                EngineLog.Warning("[Engine] A start-up JIT profile is already running: " + ProfilePath);
                return false;
            }
            string full;
            try
            {
                full = Path.GetFullPath(folder);
                Directory.CreateDirectory(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.Warning("[Engine] The start-up JIT profile is off; its folder cannot be created: " + e.Message);
                return false;
            }
            ProfileOptimization.SetProfileRoot(full);
            ProfileOptimization.StartProfile(name + Extension);
            ProfilePath = Path.Combine(full, name + Extension);
            return true;
        }
    }
}
