using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Orvel.Engine.Diagnostics;
using WebRequest = Orvel.Engine.Web.WebRequest;

namespace Orvel.Core;

/// <summary>
/// Gets the first-use costs of the launcher's own machinery out of the way on a worker thread while the login panel
/// shows: the HTTP stack (one exchange with a one-shot responder on a loopback port of this process, so
/// no host is contacted before the player starts) and the signature check of manifests. Nothing it does is visible;
/// a failure only means the start pays those costs later.
/// </summary>
internal static class StartupWarmUp
{
    private const int TimeoutSeconds = 5;
    private static int _started;

    /// <summary>Starts the warm-up once per process; returns at once.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            _ = Task.Run(RunAsync);
        }
    }

    /// <summary>The warm-up itself; true when the HTTP exchange was answered.</summary>
    internal static async Task<bool> RunAsync()
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start(1);
            var answered = AnswerOnceAsync(listener);
            var request = WebRequest.Get("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/");
            request.Timeout = TimeoutSeconds;
            var sent = request.Send();
            WarmUpSignatures();
            // The response completes on the main thread's next frame; nobody waits for it there.
            _ = sent;
            return await answered.ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or CryptographicException)
        {
            EngineLog.Info("[Bootstrap] Start-up warm-up skipped: " + e.Message);
            return false;
        }
    }

    /// <summary>One HTTP/1.1 answer to the first request on the listener; false when the request was cut short.</summary>
    private static async Task<bool> AnswerOnceAsync(TcpListener listener)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        using var client = await listener.AcceptTcpClientAsync(cancel.Token).ConfigureAwait(false);
        var stream = client.GetStream();
        byte[] buffer = new byte[1024];
        int total = 0;
        while (total < buffer.Length && buffer.AsSpan(0, total).IndexOf("\r\n\r\n"u8) < 0)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(total), cancel.Token).ConfigureAwait(false);
            if (read == 0)
            {
                return false;
            }
            total += read;
        }
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 1\r\nConnection: close\r\n\r\n0"u8.ToArray(), cancel.Token).ConfigureAwait(false);
        return true;
    }

    /// <summary>A P-256 signature made and checked once, as every manifest's is (the native library's first use).</summary>
    private static void WarmUpSignatures()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] data = "warm-up"u8.ToArray();
        byte[] signature = key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }
}
