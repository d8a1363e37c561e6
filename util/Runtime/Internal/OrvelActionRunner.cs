using System.Collections.Concurrent;
using Orvel.Engine.Hooks;
using Orvel.Engine.Loop;

namespace Orvel.Util.Internal;

/// <summary>
/// Steps every frame-driven chain once per frame, from a system inserted into the engine's update phase.
/// </summary>
internal static class OrvelActionRunner
{
    /// <summary>Chains started since the last frame step; any thread may add to it.</summary>
    internal static readonly ConcurrentQueue<Entry> PendingQueue = new();

    /// <summary>Chains being stepped, oldest first; touched only by <see cref="RunFrame"/> on the main thread.</summary>
    internal static readonly List<Entry> ActiveActions = new(32);

    private static bool _runtimeInitialized;

    /// <summary>Active plus pending chains.</summary>
    public static int ActiveCount => ActiveActions.Count + PendingQueue.Count;

    /// <summary>Type key of the runner's system in the frame loop.</summary>
    public struct OrvelActionUpdate
    {
    }

    /// <summary>
    /// A registered chain and the reset count it had when registered: a chain reset (or disposed and reused)
    /// since then is no longer the execution this entry was for, and the entry is dropped without a step.
    /// </summary>
    internal readonly struct Entry(OrvelAction action, int version)
    {
        public readonly OrvelAction Action = action;
        public readonly int Version = version;
    }

    /// <summary>Installs the runner's system into the engine's frame loop, once, before the first scene loads.</summary>
    [StartupHook(StartupStage.BeforeFirstSceneLoad)]
    private static void InitializeRuntime()
    {
        if (_runtimeInitialized)
        {
            return;
        }

        _runtimeInitialized = true;
        FrameSystem loop = FrameLoop.GetCurrentDescription();
        InsertUpdateSystem(ref loop);
        FrameLoop.Install(loop);
    }

    /// <summary>
    /// Appends the runner's system to the children of the first update phase under the root, so it runs
    /// after everything that phase already held. Without children or an update phase nothing changes.
    /// </summary>
    internal static void InsertUpdateSystem(ref FrameSystem rootLoop)
    {
        FrameSystem[]? phases = rootLoop.Children;
        if (phases is null)
        {
            return;
        }

        for (int i = 0; i < phases.Length; i++)
        {
            FrameSystem phase = phases[i];
            if (phase.Key != typeof(FramePhase.Update))
            {
                continue;
            }

            FrameSystem[] existing = phase.Children ?? [];
            var children = new FrameSystem[existing.Length + 1];
            Array.Copy(existing, children, existing.Length);
            children[^1] = new FrameSystem(typeof(OrvelActionUpdate), RunFrame, null);
            phase.Children = children;
            return;
        }
    }

    /// <summary>Queues a chain for frame stepping; null is ignored.</summary>
    public static void Register(OrvelAction? action)
    {
        if (action is not null)
        {
            PendingQueue.Enqueue(new Entry(action, action.Version));
        }
    }

    /// <summary>The per-frame callback: activates pending chains, then steps all of them, newest first.</summary>
    internal static void RunFrame()
    {
        while (PendingQueue.TryDequeue(out Entry pending))
        {
            ActiveActions.Add(pending);
        }

        int count = ActiveActions.Count;
        if (count == 0)
        {
            return;
        }

        int removed = 0;
        for (int i = count - 1; i >= 0; i--)
        {
            Entry entry = ActiveActions[i];
            bool remove;
            if (entry.Action is null || entry.Action.Version != entry.Version)
            {
                remove = true;
            }
            else
            {
                try
                {
                    remove = entry.Action.Tick();
                }
                catch (Exception exception)
                {
                    EngineBridge.LogException(exception);
                    remove = true;
                }
            }

            if (remove)
            {
                ActiveActions[i] = default;
                removed++;
            }
        }

        if (removed > 0)
        {
            Compact();
        }
    }

    // One pass that closes the gaps left by removed entries and keeps the order of the rest.
    private static void Compact()
    {
        int write = 0;
        int count = ActiveActions.Count;
        for (int read = 0; read < count; read++)
        {
            Entry entry = ActiveActions[read];
            if (entry.Action is not null)
            {
                ActiveActions[write++] = entry;
            }
        }

        ActiveActions.RemoveRange(write, count - write);
    }
}
