namespace Orvel.Tools.Serve;

/// <summary>Resolves a path to the file it really names, following every symbolic link along it.</summary>
internal static class RealPath
{
    // As many links as one path may pass through before it counts as a loop.
    private const int MaxLinks = 40;

    /// <summary>
    /// The absolute path with every symbolic link along it replaced by its target and "." and ".." taken out, or
    /// null for a link loop. Parts that do not exist are kept as written.
    /// </summary>
    public static string? Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? string.Empty;
        var pending = new LinkedList<string>(Split(full[root.Length..]));
        string current = root;
        int links = 0;
        while (pending.First is { } node)
        {
            string part = node.Value;
            pending.RemoveFirst();
            if (part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks)
            {
                return null;
            }
            // The target's parts come next, resolved from the link's folder (or from the top when it is absolute).
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? root;
                target = target[current.Length..];
            }
            foreach (string p in Split(target).Reverse())
            {
                pending.AddFirst(p);
            }
        }
        return current;
    }

    /// <summary>Whether a resolved path lies inside a resolved folder.</summary>
    public static bool IsInside(string path, string folder)
    {
        string prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    private static string[] Split(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
