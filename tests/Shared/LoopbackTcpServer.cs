using System.Net;
using System.Net.Sockets;

namespace Orvel.Tests.Shared;

/// <summary>
/// A TCP listener on a free loopback port that hands each connection to <see cref="Serve"/> on a worker until it is
/// disposed: the frame of the small HTTP servers tests write to show one host behaviour.
/// </summary>
public abstract class LoopbackTcpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    /// <summary>The listener's address, <c>http://127.0.0.1:port</c>, without a trailing slash.</summary>
    protected string Origin => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Cancelled when the server is disposed.</summary>
    protected CancellationToken Stopping => _stop.Token;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts listening; called by the subclass once its own fields are set.</summary>
    protected void Start()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Answers one connection; the base disposes the client afterwards.</summary>
    protected abstract Task Serve(TcpClient client);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    await Serve(client);
                }
            });
        }
    }
}
