using Orvel.Engine.Diagnostics;

namespace Orvel.Engine.Loop;

/// <summary>
/// The installed frame-loop description. Read it with <see cref="GetCurrentDescription"/>, change
/// the copy, and put it back with <see cref="Install"/>; the change applies from the next frame.
/// </summary>
public static class FrameLoop
{
    private static FrameSystem _installed = CreateDefaultDescription();

    /// <summary>Returns a copy of the installed description; changing it has no effect until installed.</summary>
    public static FrameSystem GetCurrentDescription() => _installed.Clone();

    /// <summary>Installs a description (a copy of it is kept).</summary>
    /// <exception cref="ArgumentNullException">The description is null.</exception>
    /// <exception cref="ArgumentException">A system in it has no key.</exception>
    public static void Install(FrameSystem description)
    {
        ArgumentNullException.ThrowIfNull(description);
        Validate(description);
        _installed = description.Clone();
    }

    /// <summary>Puts back the engine's default description (tests use this between runs).</summary>
    public static void ResetToDefault() => _installed = CreateDefaultDescription();

    /// <summary>
    /// The default description: the seven phases under the root, with the engine's scene-load
    /// system in early update and the component update then async resumption in update.
    /// </summary>
    public static FrameSystem CreateDefaultDescription() =>
        new(typeof(FramePhase.Root), null,
        [
            new(typeof(FramePhase.Initialization), null, []),
            new(typeof(FramePhase.EarlyUpdate), null,
            [
                new(typeof(EngineSystems.SceneLoads), Scenes.SceneManager.UpdateLoads),
            ]),
            new(typeof(FramePhase.FixedUpdate), null, []),
            new(typeof(FramePhase.PreUpdate), null, []),
            new(typeof(FramePhase.Update), null,
            [
                new(typeof(EngineSystems.ComponentUpdate), Scene.ComponentRegistry.UpdateAll),
                new(typeof(EngineSystems.AsyncResume), Async.GameTaskRunner.RunFrame),
            ]),
            new(typeof(FramePhase.PreLateUpdate), null, []),
            new(typeof(FramePhase.PostLateUpdate), null, []),
        ]);

    internal static void RunFrame() => Run(_installed);

    private static void Run(FrameSystem system)
    {
        var update = system.Update;
        if (update != null)
        {
            try
            {
                update();
            }
            catch (Exception e)
            {
                // One faulty system must not stop the rest of the frame.
                EngineLog.Exception(e);
            }
        }
        var children = system.Children;
        if (children == null)
        {
            return;
        }
        for (int i = 0; i < children.Length; i++)
        {
            Run(children[i]);
        }
    }

    private static void Validate(FrameSystem system)
    {
        if (system.Key == null)
        {
            throw new ArgumentException("Every frame system needs a type key.", nameof(system));
        }
        if (system.Children == null)
        {
            return;
        }
        foreach (var child in system.Children)
        {
            if (child == null)
            {
                throw new ArgumentException("A frame system's child list contains a null entry.", nameof(system));
            }
            Validate(child);
        }
    }
}
