using System.Text;

namespace Orvel.Tools.Packing;

/// <summary>Which bundle an asset location goes to: the first <c>depth</c> folders under "Assets/" name it.</summary>
public static class BundlePlan
{
    /// <summary>The location prefix every package asset carries.</summary>
    public const string LocationRoot = "Assets/";

    /// <summary>
    /// The bundle name of <paramref name="location"/>: the package name and the grouping folders, lower case, joined
    /// with '_' ("main_hotupdate"); files above the grouping depth go to "&lt;package&gt;_root".
    /// </summary>
    public static string BundleNameOf(string packageName, string location, int depth)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(depth);
        string relative = location[LocationRoot.Length..];
        string[] folders = relative.Split('/')[..^1];
        string group = folders.Length == 0 || depth == 0
            ? (depth == 0 ? "all" : "root")
            : string.Join('_', folders.Take(depth));
        var name = new StringBuilder(packageName.Length + group.Length + 1);
        foreach (char c in packageName + "_" + group)
        {
            char lower = char.ToLowerInvariant(c);
            name.Append(lower is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-' or '.' ? lower : '_');
        }
        return name.ToString();
    }

    /// <summary>Whether <paramref name="location"/> has the "Assets/a/b" form with no empty, "." or ".." part.</summary>
    public static bool IsValidLocation(string? location)
    {
        if (location == null || !location.StartsWith(LocationRoot, StringComparison.Ordinal) || location.Contains('\\'))
        {
            return false;
        }
        string[] parts = location[LocationRoot.Length..].Split('/');
        return parts.All(p => p.Length > 0 && p != "." && p != ".." && !p.Any(char.IsControl));
    }
}
