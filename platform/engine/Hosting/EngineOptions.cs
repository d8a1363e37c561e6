using Orvel.Engine.Time;

namespace Orvel.Engine.Hosting;

/// <summary>How <see cref="EngineHost.Start"/> sets the engine up.</summary>
public sealed class EngineOptions
{
    /// <summary>The source of real time; a new <see cref="RealClock"/> when null.</summary>
    public IClockSource? Clock { get; set; }

    /// <summary>Scene loaded (single mode) between the before- and after-first-scene hooks; none when null.</summary>
    public string? FirstScene { get; set; }

    /// <summary>Application settings; read from the default settings file when null.</summary>
    public App.ApplicationSettings? Settings { get; set; }

    /// <summary>
    /// Work the start waits for after the before-first-scene hooks and before it loads <see cref="FirstScene"/>: the first
    /// scene read and registered on a worker while the hooks run. Its failure fails the start. Nothing to wait for when null.
    /// </summary>
    public Task? FirstSceneReady { get; set; }

    /// <summary>Whether the start-up hooks of the loaded modules run (on by default).</summary>
    public bool RunStartupHooks { get; set; } = true;
}
