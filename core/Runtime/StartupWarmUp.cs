using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Orvel.Assets;
using Orvel.Engine.Diagnostics;
using Orvel.Store;
using WebRequest = Orvel.Engine.Web.WebRequest;

namespace Orvel.Core;

/// <summary>
/// Gets the first-use costs of the launcher's own machinery out of the way on worker threads while the engine starts
/// and the login panel shows, each part on a worker of its own: the HTTP stack (one exchange with a one-shot responder
/// on a loopback port of this process, so no host is contacted before the player starts), the signature check of
/// manifests with the package manager's key and release records, and the reading of the store settings. Nothing it
/// does is visible; a failure only means the start pays those costs later.
/// </summary>
internal static class StartupWarmUp
{
    private const int TimeoutSeconds = 5;

    // The form of the packaged store settings; the values only need to pass the checks.
    private const string StoreSettingsSample = "{ \"clientId\": \"warmup000000000000\", \"clientToken\": \"WarmUp0000000000000000000000000000000000\" }";

    private static int _started;

    /// <summary>Starts the warm-up once per process; returns at once.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            // A thread of its own starts the parts: the caller does not wait for the thread pool's first workers.
            new Thread(() => _ = RunAsync()) { IsBackground = true, Name = "Start-up warm-up" }.Start();
        }
    }

    /// <summary>The warm-up itself; true when every part ran and the HTTP exchange was answered.</summary>
    internal static async Task<bool> RunAsync()
    {
        var parts = new[]
        {
            Task.Run(WarmUpHttpAsync),
            Task.Run(() => Guarded(WarmUpSignatures)),
            Task.Run(() => Guarded(WarmUpStoreSettings)),
        };
        bool[] done = await Task.WhenAll(parts).ConfigureAwait(false);
        return Array.TrueForAll(done, d => d);
    }

    /// <summary>One exchange through the engine's web request; true when it was answered.</summary>
    internal static async Task<bool> WarmUpHttpAsync()
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start(1);
            var answered = AnswerOnceAsync(listener);
            var request = WebRequest.Get("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/");
            request.Timeout = TimeoutSeconds;
            // The response completes on the main thread's next frame; nobody waits for it there.
            _ = request.Send();
            return await answered.ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            Skipped(e);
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

    /// <summary>
    /// A P-256 signature made and checked once, as every manifest's is (the native library's first use), then the
    /// package manager's own key import and release record reading.
    /// </summary>
    internal static void WarmUpSignatures()
    {
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            byte[] data = "warm-up"u8.ToArray();
            byte[] signature = key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        AssetPackageManager.WarmUp();
    }

    /// <summary>Store settings read from a text of the packaged file's form, as the launcher's store start reads that file.</summary>
    internal static void WarmUpStoreSettings() => _ = StoreSettings.FromJson(StoreSettingsSample);

    private static bool Guarded(Action part)
    {
        try
        {
            part();
            return true;
        }
        catch (Exception e) when (e is CryptographicException or StoreSettingsException or IOException)
        {
            Skipped(e);
            return false;
        }
    }

    private static void Skipped(Exception e) => EngineLog.Info("[Bootstrap] Start-up warm-up skipped: " + e.Message);
}
