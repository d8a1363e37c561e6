namespace Orvel.Tools.Serve;

/// <summary>How to start a <see cref="CdnServer"/>.</summary>
public sealed record CdnServerOptions
{
    /// <summary>The folder to serve.</summary>
    public required string Root { get; init; }

    /// <summary>The address to bind; loopback by default.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The faults to inject.</summary>
    public FaultOptions Faults { get; init; } = FaultOptions.None;

    /// <summary>
    /// How long a connection may sit idle: before its first request, between requests, and while its request headers
    /// trickle in. Idle and half-open connections are closed after it (within about a second more).
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Receives one line per request; null keeps quiet.</summary>
    public Action<string>? Log { get; init; }
}
