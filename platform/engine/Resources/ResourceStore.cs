using System.Collections.Concurrent;
using System.Text.Json;
using Orvel.Engine.App;
using Orvel.Engine.Scenes;

namespace Orvel.Engine.Resources;

/// <summary>
/// The app's resources folder (<see cref="Application.ResourcesPath"/>), loaded by path without extension.
/// Files: templates "&lt;path&gt;.template.json", data assets "&lt;path&gt;.asset.json", scenes
/// "Scenes/&lt;name&gt;.scene.json", text assets any other "&lt;path&gt;.&lt;ext&gt;". Results are cached per path
/// and kind. A missing resource gives null, and so does an unsafe path (rooted, with "." or ".." segments or
/// wildcards) without any file being looked at; a malformed document throws <see cref="InvalidDataException"/>
/// naming the file.
/// </summary>
public static class ResourceStore
{
    private static readonly ConcurrentDictionary<(string Path, Type Kind), object> Cache = new();

    /// <summary>
    /// Loads a <see cref="TextAsset"/>, a <see cref="Template"/> or a <see cref="DataAsset"/> type; null when
    /// there is none of that kind at the path (or the data asset is of another type).
    /// </summary>
    /// <exception cref="InvalidDataException">The document exists but is malformed or names unknown types or fields.</exception>
    public static T? Load<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = (Normalize(path), typeof(T));
        if (Cache.TryGetValue(key, out object? cached))
        {
            return (T)cached;
        }
        object? loaded = LoadUncached(key.Item1, typeof(T));
        if (loaded == null)
        {
            return null;
        }
        return (T)Cache.GetOrAdd(key, loaded);
    }

    /// <summary>Forgets every cached result (the next load reads the files again).</summary>
    public static void ClearCache() => Cache.Clear();

    /// <summary>The full path of the file for a resource path and extension, or null when missing or outside the folder.</summary>
    public static string? ResolveFile(string path, string extension)
    {
        string root = Path.GetFullPath(Application.ResourcesPath);
        string? relative = SafeRelative(path);
        if (relative == null)
        {
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(root, relative + extension));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        return File.Exists(full) ? full : null;
    }

    private static object? LoadUncached(string path, Type kind)
    {
        if (kind == typeof(TextAsset))
        {
            string? file = FindTextFile(path);
            return file == null ? null : new TextAsset(path, File.ReadAllBytes(file));
        }
        if (kind == typeof(Template))
        {
            string? file = ResolveFile(path, ".template.json");
            return file == null ? null : Template.Parse(path, File.ReadAllBytes(file), file);
        }
        if (typeof(DataAsset).IsAssignableFrom(kind))
        {
            string? file = ResolveFile(path, ".asset.json");
            if (file == null)
            {
                return null;
            }
            var asset = DataAssetReader.Read(File.ReadAllBytes(file), file, kind);
            if (asset != null)
            {
                asset.Name = path;
            }
            return asset;
        }
        throw new NotSupportedException($"Resources of type '{kind.FullName}' cannot be loaded; use TextAsset, Template or a DataAsset type.");
    }

    private static string? FindTextFile(string path)
    {
        // An unsafe path is refused before any search, so nothing beside the folder is ever probed.
        if (SafeRelative(path) is not { } relative)
        {
            return null;
        }
        string? exact = ResolveFile(path, "");
        string? probe = ResolveFile(path, ".txt") ?? ResolveFile(path, ".bytes") ?? ResolveFile(path, ".json");
        if (probe != null)
        {
            return probe;
        }
        string? directory = Path.GetDirectoryName(Path.GetFullPath(Path.Combine(Application.ResourcesPath, relative)));
        if (directory == null || !Directory.Exists(directory))
        {
            return exact;
        }
        string name = Path.GetFileName(relative);
        foreach (string? file in Directory.EnumerateFiles(directory, name + ".*").Order(StringComparer.Ordinal))
        {
            string rest = Path.GetFileName(file)[name.Length..];
            // One extension only: "x.template.json" and friends are other kinds of resource.
            if (rest.LastIndexOf('.') == 0)
            {
                return file;
            }
        }
        return exact;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static string? SafeRelative(string path)
    {
        string normalized = Normalize(path);
        if (normalized.Length == 0 || Path.IsPathRooted(normalized) || normalized.AsSpan().IndexOfAny('*', '?') >= 0)
        {
            return null;
        }
        foreach (string segment in normalized.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return null;
            }
        }
        return normalized.Replace('/', Path.DirectorySeparatorChar);
    }
}
