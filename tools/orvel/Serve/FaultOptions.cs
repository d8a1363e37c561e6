namespace Orvel.Tools.Serve;

/// <summary>Faults the CDN server injects, for tests and demos. Shares are probabilities from 0 to 1 per request.</summary>
public sealed record FaultOptions
{
    /// <summary>No faults.</summary>
    public static readonly FaultOptions None = new();

    /// <summary>Milliseconds added before every answer.</summary>
    public int LatencyMs { get; init; }

    /// <summary>Share of requests whose connection is dropped without an answer.</summary>
    public double DropShare { get; init; }

    /// <summary>Share of requests answered with 503.</summary>
    public double ErrorShare { get; init; }

    /// <summary>Share of file answers cut off halfway through the body (the connection is then aborted).</summary>
    public double TruncateShare { get; init; }

    /// <summary>Share of file answers with one byte flipped in the body.</summary>
    public double CorruptShare { get; init; }

    /// <summary>Cap on each answer's body rate in bytes per second; 0 means none.</summary>
    public long BandwidthBytesPerSecond { get; init; }

    /// <summary>Seed of the fault dice, so a run can be repeated.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>When set, at most this many faults (drops, 5xx, truncations, corruptions) hit any one path.</summary>
    public int? MaxFaultsPerPath { get; init; }

    /// <summary>When set, faults hit only paths that contain this text.</summary>
    public string? PathFilter { get; init; }

    /// <summary>Whether any fault that decides per request is on.</summary>
    internal bool AnyShare => DropShare > 0 || ErrorShare > 0 || TruncateShare > 0 || CorruptShare > 0;
}
