using System.Text;

namespace Orvel.Tools.Packing;

/// <summary>
/// Writes a set of files all or none. Each file is first written beside its target under a temporary name; only
/// when every one is written are they moved into place. A failure at any step removes what was written, puts back
/// the files already replaced and removes the folders it made, so a retry meets the tree as it was.
/// </summary>
internal sealed class FileSetWriter
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnlyFile | UnixFileMode.UserExecute;

    private readonly List<(string Path, byte[] Data, bool OwnerOnly)> _files = new();

    /// <summary>Adds a file; an owner-only one is readable by its owner alone, in a folder made owner-only when it is new.</summary>
    public void Add(string path, byte[] data, bool ownerOnly = false) => _files.Add((Path.GetFullPath(path), data, ownerOnly));

    /// <summary>Adds a text file (UTF-8 without a byte order mark).</summary>
    public void Add(string path, string text, bool ownerOnly = false) => Add(path, new UTF8Encoding(false).GetBytes(text), ownerOnly);

    /// <summary>Writes every file, or none.</summary>
    /// <exception cref="PackingException">A file or folder could not be written; the message names it, and nothing was changed.</exception>
    public void Commit()
    {
        var madeFolders = new List<string>();
        var staged = new List<(string Target, string Temp)>();
        string current = string.Empty;
        try
        {
            foreach (var (path, data, ownerOnly) in _files)
            {
                current = path;
                MakeFolder(Path.GetDirectoryName(path)!, ownerOnly, madeFolders);
                string temp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
                staged.Add((path, temp));
                WriteNew(temp, data, ownerOnly);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteAll(staged.Select(s => s.Temp));
            RemoveFolders(madeFolders);
            throw Failure(current, e);
        }

        var replaced = new List<(string Target, string? Backup)>();
        try
        {
            foreach (var (target, temp) in staged)
            {
                current = target;
                string? backup = File.Exists(target) ? target + ".old-" + Guid.NewGuid().ToString("N")[..8] : null;
                if (backup != null)
                {
                    File.Move(target, backup);
                }
                replaced.Add((target, backup));
                File.Move(temp, target);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            for (int i = replaced.Count - 1; i >= 0; i--)
            {
                var (target, backup) = replaced[i];
                if (i < replaced.Count - 1 || !File.Exists(staged[i].Temp))
                {
                    // This one was moved into place: take it out again.
                    TryDelete(target);
                }
                if (backup != null)
                {
                    File.Move(backup, target, overwrite: true);
                }
            }
            DeleteAll(staged.Select(s => s.Temp));
            RemoveFolders(madeFolders);
            throw Failure(current, e);
        }
        DeleteAll(replaced.Where(r => r.Backup != null).Select(r => r.Backup!));
    }

    private static PackingException Failure(string path, Exception e)
    {
        string reason = e is UnauthorizedAccessException ? "permission denied" : e.Message;
        return new PackingException($"Cannot write '{path}' ({reason}); nothing was written. Make the folder writable, or choose another one.", e);
    }

    private static void MakeFolder(string folder, bool ownerOnly, List<string> made)
    {
        var missing = new Stack<string>();
        for (string? f = folder; f != null && !Directory.Exists(f); f = Path.GetDirectoryName(f))
        {
            missing.Push(f);
        }
        while (missing.Count > 0)
        {
            string f = missing.Pop();
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(f, OwnerOnlyFolder);
            }
            else
            {
                Directory.CreateDirectory(f);
            }
            made.Add(f);
        }
    }

    private static void WriteNew(string path, byte[] data, bool ownerOnly)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnlyFile;
        }
        using var file = new FileStream(path, options);
        file.Write(data);
        file.Flush(flushToDisk: true);
    }

    private static void DeleteAll(IEnumerable<string> paths)
    {
        foreach (string path in paths)
        {
            TryDelete(path);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind under a temporary name; it never takes the place of a real file.
        }
    }

    private static void RemoveFolders(List<string> made)
    {
        for (int i = made.Count - 1; i >= 0; i--)
        {
            try
            {
                Directory.Delete(made[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not empty or not ours to remove any more: leave it.
            }
        }
    }
}
