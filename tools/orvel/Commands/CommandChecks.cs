using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orvel.Tools.Commands;

/// <summary>
/// Checks of command-line values, made before a command does any work. Each failure is a
/// <see cref="UsageException"/> whose message names the option or folder and says what to use instead.
/// </summary>
public static class CommandChecks
{
    /// <summary>A TCP port to listen on: 1 to 65535, or 0 for a free one.</summary>
    public static int Port(int port, string option = "--port") =>
        port is >= 0 and <= IPEndPoint.MaxPort
            ? port
            : throw new UsageException($"{option} {port} is out of range; use 1 to 65535, or 0 for a free port.");

    /// <summary>A share of requests: a number from 0 to 1.</summary>
    public static double Share(double value, string option) =>
        value is >= 0 and <= 1
            ? value
            : throw new UsageException($"{option} {value.ToString(CultureInfo.InvariantCulture)} is out of range; a share is a number from 0 to 1, such as 0.1.");

    /// <summary>A count that cannot be negative.</summary>
    public static long NotNegative(long value, string option) =>
        value >= 0 ? value : throw new UsageException($"{option} {value} cannot be negative; use 0 for none.");

    /// <summary>The address to bind: an IP address, or "localhost" for loopback.</summary>
    public static IPAddress BindAddress(string host, string option = "--host")
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }
        return IPAddress.TryParse(host, out var address)
            ? address
            : throw new UsageException($"{option} '{host}' is not an IP address; use one such as 127.0.0.1 (this machine only) or 0.0.0.0 (every interface).");
    }

    /// <summary>A folder that exists and can be listed; returns its full path.</summary>
    public static string ReadableFolder(string path, string what)
    {
        string full = Path.GetFullPath(path);
        if (File.Exists(full))
        {
            throw new UsageException($"{what} '{full}' is a file, not a folder.");
        }
        if (!Directory.Exists(full))
        {
            throw new UsageException($"{what} '{full}' does not exist.");
        }
        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(full).GetEnumerator();
            entries.MoveNext();
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new UsageException($"{what} '{full}' cannot be read ({Reason(e)}).", e);
        }
        return full;
    }

    /// <summary>
    /// A folder that can be written, or made: the folder itself when it exists, otherwise the nearest folder above it
    /// that does, takes a probe file. Returns its full path.
    /// </summary>
    public static string WritableFolder(string path, string what)
    {
        string full = Path.GetFullPath(path);
        string? existing = full;
        while (existing != null && !Directory.Exists(existing))
        {
            if (File.Exists(existing))
            {
                throw new UsageException($"{what} '{full}' cannot be made: '{existing}' is a file.");
            }
            existing = Path.GetDirectoryName(existing);
        }
        if (existing == null)
        {
            throw new UsageException($"{what} '{full}' cannot be made: no folder above it exists.");
        }
        try
        {
            string probe = Path.Combine(existing, ".orvel-write-check-" + Guid.NewGuid().ToString("N"));
            using var file = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new UsageException($"{what} '{full}' cannot be written ({Reason(e)}); choose a folder you can write to.", e);
        }
        return full;
    }

    /// <summary>A file that can be written: an existing one opens for writing (unchanged), a new one's folder can be written.</summary>
    public static string WritableFile(string path, string what)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            throw new UsageException($"{what} '{full}' is a folder, not a file.");
        }
        if (!File.Exists(full))
        {
            WritableFolder(Path.GetDirectoryName(full)!, what + "'s folder");
            return full;
        }
        try
        {
            using var file = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new UsageException($"{what} '{full}' cannot be written ({Reason(e)}).", e);
        }
        return full;
    }

    /// <summary>Why a listening socket could not be opened, as one line with what to do.</summary>
    public static string BindFailure(IPAddress address, int port, Exception e)
    {
        var socket = e as SocketException ?? e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
        return socket?.SocketErrorCode switch
        {
            SocketError.AddressAlreadyInUse => $"Port {port} on {address} is already in use; stop the program using it or choose another --port (0 picks a free one).",
            SocketError.AccessDenied => $"Listening on {address}:{port} is not permitted; choose a port above 1023.",
            SocketError.AddressNotAvailable => $"{address} is not an address of this machine; use 127.0.0.1 or 0.0.0.0.",
            _ => $"Cannot listen on {address}:{port}: {e.Message}",
        };
    }

    /// <summary>Whether an exception is a failure to open the listening socket.</summary>
    public static bool IsBindFailure(Exception e) =>
        e is SocketException || (e is IOException && (e.InnerException is SocketException || e.InnerException?.InnerException is SocketException));

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException io when io.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase) => "read-only file system",
        _ => e.Message,
    };
}
