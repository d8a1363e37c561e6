using System.Security.Cryptography;
using Orvel.Assets;

namespace Orvel.Tools.Publish;

/// <summary>
/// A package folder on the static host, written so that no reader ever sees part of a file: each file goes to a
/// temporary name in the same folder, is flushed to disk and then renamed over its final name.
/// </summary>
internal sealed class HostFolder(string path)
{
    private const int CopyBuffer = 1 << 20;

    /// <summary>The folder.</summary>
    public string Path { get; } = path;

    /// <summary>Creates the folder and writes and removes a probe file in it.</summary>
    /// <exception cref="PublishException">The folder cannot be made or written.</exception>
    public void CheckWritable()
    {
        try
        {
            Directory.CreateDirectory(Path);
            string probe = TempName("probe");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"Cannot write to '{Path}': {e.Message}", e);
        }
    }

    /// <summary>Whether the folder holds the file with this size and SHA-256.</summary>
    public bool Holds(ReleaseFile file)
    {
        string target = System.IO.Path.Combine(Path, file.FileName);
        if (!File.Exists(target) || new FileInfo(target).Length != file.Size)
        {
            return false;
        }
        using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return SHA256.HashData(stream).AsSpan().SequenceEqual(file.Sha256);
    }

    /// <summary>Whether the folder holds the file with exactly these bytes.</summary>
    public bool Holds(string name, byte[] content)
    {
        string target = System.IO.Path.Combine(Path, name);
        return File.Exists(target) && new FileInfo(target).Length == content.Length && File.ReadAllBytes(target).AsSpan().SequenceEqual(content);
    }

    /// <summary>Copies a release file in, checking on the way that it is the file the manifest names.</summary>
    /// <exception cref="PublishException">The source does not match, or the copy fails; the final name is left as it was.</exception>
    public void Copy(string source, ReleaseFile file)
    {
        Replace(file.FileName, temp =>
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            using (var to = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                byte[] buffer = new byte[CopyBuffer];
                int n;
                while ((n = from.Read(buffer, 0, buffer.Length)) > 0)
                {
                    hash.AppendData(buffer, 0, n);
                    to.Write(buffer, 0, n);
                }
                to.Flush(flushToDisk: true);
                if (to.Length != file.Size || !hash.GetHashAndReset().AsSpan().SequenceEqual(file.Sha256))
                {
                    throw new PublishException($"'{source}' changed or is damaged: it no longer matches its manifest; nothing that uses it was published.");
                }
            }
        });
    }

    /// <summary>Writes a small file in.</summary>
    /// <exception cref="PublishException">The write fails; the final name is left as it was.</exception>
    public void Write(string name, byte[] content) => Replace(name, temp =>
    {
        using var to = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        to.Write(content);
        to.Flush(flushToDisk: true);
    });

    /// <summary>Removes every file of the folder whose name is not kept; sub-folders are left alone.</summary>
    /// <returns>The names removed.</returns>
    /// <exception cref="PublishException">A file cannot be removed.</exception>
    public IReadOnlyList<string> Prune(IReadOnlySet<string> keep)
    {
        var removed = new List<string>();
        foreach (string file in Directory.EnumerateFiles(Path))
        {
            string name = System.IO.Path.GetFileName(file);
            if (keep.Contains(name))
            {
                continue;
            }
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PublishException($"Cannot remove '{file}': {e.Message}", e);
            }
            removed.Add(name);
        }
        return removed;
    }

    private void Replace(string name, Action<string> write)
    {
        string final = PackageLayout.Resolve(Path, name);
        string temp = TempName(name);
        try
        {
            write(temp);
            File.Move(temp, final, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PublishException)
        {
            TryDelete(temp);
            throw e as PublishException ?? new PublishException($"Cannot write '{final}': {e.Message}", e);
        }
    }

    private string TempName(string name) => System.IO.Path.Combine(Path, "." + name + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary name is harmless: no release lists it, and the next pruning publish removes it.
        }
    }
}
