using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Orvel.Engine.Diagnostics;

namespace Orvel.Assets;

/// <summary>
/// The install's random id and its roll-out bucket. The id is 16 random bytes in lower-case hex, made on first
/// use and kept as <c>&lt;cache root&gt;/install-id</c>, beside the per-package release records and cached manifests
/// that a roll-out choice goes with: an install whose cache is wiped starts again in every respect. A missing or
/// damaged id file is replaced by a new id.
/// </summary>
public static class InstallId
{
    /// <summary>The id file's name in the cache root.</summary>
    public const string FileName = "install-id";

    /// <summary>The number of buckets; a roll-out to p percent reaches buckets 0 to p - 1.</summary>
    public const int Buckets = 100;

    private const int IdChars = 32;
    private static readonly object Gate = new();

    /// <summary>The install's id, made and stored when there is none or the stored one is damaged.</summary>
    /// <remarks>When the id cannot be stored it is still returned, and logged; the next start then makes another.</remarks>
    public static string Get(string cacheRoot)
    {
        ArgumentNullException.ThrowIfNull(cacheRoot);
        string path = Path.Combine(cacheRoot, FileName);
        lock (Gate)
        {
            string? stored = Read(path);
            if (stored != null)
            {
                return stored;
            }
            string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdChars / 2));
            try
            {
                Directory.CreateDirectory(cacheRoot);
                string temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
                File.WriteAllText(temp, id + "\n");
                File.Move(temp, path, overwrite: true);
                EngineLog.Info("[Assets] Made a new install id in " + path + ".");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"[Assets] The install id cannot be stored in {path}; it holds for this run only: {e.Message}");
            }
            return id;
        }
    }

    /// <summary>
    /// The stable bucket of an id, 0 to 99: the first 8 bytes of the SHA-256 of its UTF-8 text, read as a big-endian
    /// unsigned number, modulo 100.
    /// </summary>
    public static int BucketOf(string installId)
    {
        ArgumentNullException.ThrowIfNull(installId);
        return (int)(BinaryPrimitives.ReadUInt64BigEndian(SHA256.HashData(Encoding.UTF8.GetBytes(installId))) % Buckets);
    }

    private static string? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }
            // Anything but one id of the right form (and its line end) counts as damaged; a long file is not read.
            string text = info.Length <= IdChars + 2 ? File.ReadAllText(path).TrimEnd('\n', '\r') : string.Empty;
            if (text.Length == IdChars && text.All(char.IsAsciiHexDigitLower))
            {
                return text;
            }
            EngineLog.Warning($"[Assets] The install id in {path} is damaged; a new one replaces it.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[Assets] The install id in {path} cannot be read; a new one replaces it: {e.Message}");
            return null;
        }
    }
}
