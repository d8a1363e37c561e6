namespace Orvel.Benchmarks.Assets;

/// <summary>The page cache of one file, for cold-read benchmarks (Linux only).</summary>
internal static class PageCache
{
    private const int DontNeed = 4;

    /// <summary>Drops the file's pages from the page cache (this file only), as after a restart.</summary>
    public static void Evict(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (PosixFadvise((int)file.SafeFileHandle.DangerousGetHandle(), 0, 0, DontNeed) != 0)
        {
            throw new InvalidOperationException("posix_fadvise failed");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "posix_fadvise")]
    private static extern int PosixFadvise(int fd, long offset, long length, int advice);
}
