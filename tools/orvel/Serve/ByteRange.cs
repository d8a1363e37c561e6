namespace Orvel.Tools.Serve;

/// <summary>A single "bytes=" range of a request, resolved against a file length.</summary>
internal readonly record struct ByteRange(long Start, long Length)
{
    /// <summary>
    /// Parses a Range header. Returns false when the header should be ignored (absent, several ranges, not bytes);
    /// sets <paramref name="satisfiable"/> false when it is a valid single range that the file cannot satisfy.
    /// </summary>
    public static bool TryParse(string? header, long fileLength, out ByteRange range, out bool satisfiable)
    {
        range = default;
        satisfiable = true;
        if (string.IsNullOrWhiteSpace(header) || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        string ranges = header[6..].Trim();
        if (ranges.Contains(','))
        {
            return false;
        }
        int dash = ranges.IndexOf('-');
        if (dash < 0)
        {
            return false;
        }
        string a = ranges[..dash].Trim();
        string b = ranges[(dash + 1)..].Trim();
        if (a.Length == 0)
        {
            if (!long.TryParse(b, out long suffix) || suffix < 0)
            {
                return false;
            }
            if (suffix == 0 || fileLength == 0)
            {
                satisfiable = false;
                return true;
            }
            long n = Math.Min(suffix, fileLength);
            range = new ByteRange(fileLength - n, n);
            return true;
        }
        if (!long.TryParse(a, out long start) || start < 0)
        {
            return false;
        }
        long end = fileLength - 1;
        if (b.Length > 0 && (!long.TryParse(b, out end) || end < start))
        {
            return false;
        }
        if (start >= fileLength)
        {
            satisfiable = false;
            return true;
        }
        end = Math.Min(end, fileLength - 1);
        range = new ByteRange(start, end - start + 1);
        return true;
    }
}
