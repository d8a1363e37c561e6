namespace Orvel.Engine.Hosting;

/// <summary>How a <see cref="HeadlessHost"/> runs its frames.</summary>
public sealed class HeadlessHostOptions
{
    /// <summary>Drive a virtual clock (true, the default) or use real time.</summary>
    public bool VirtualTime { get; set; } = true;

    /// <summary>Seconds the virtual clock advances per frame; with real time, the pause between frames (0 for none).</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>The engine options used to start; defaults when null.</summary>
    public EngineOptions? Engine { get; set; }
}
