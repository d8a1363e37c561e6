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

    /// <summary>Receives one line per request; null keeps quiet.</summary>
    public Action<string>? Log { get; init; }
}
