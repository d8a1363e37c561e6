using Orvel.Engine.Diagnostics;

namespace Orvel.Engine.Scene;

/// <summary>The created components, in creation order, stepped by the update phase.</summary>
internal static class ComponentRegistry
{
    private static readonly List<SceneComponent> Components = new(256);
    internal static int Count => Components.Count;

    internal static void Add(SceneComponent component) => Components.Add(component);

    internal static void Clear()
    {
        Components.Clear();
    }

    /// <summary>
    /// Starts then updates every enabled component on an active object. Components created during
    /// the pass wait for the next frame, so every component starts at the beginning of a pass.
    /// </summary>
    internal static void UpdateAll()
    {
        int count = Components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = Components[i];
            if (c.Destroyed || c.Started || !c.Enabled || !c.Owner.ActiveInHierarchy)
            {
                continue;
            }
            c.Started = true;
            try
            {
                c.InvokeStart();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        for (int i = 0; i < count; i++)
        {
            var c = Components[i];
            if (c.Destroyed || !c.Started || !c.Enabled || !c.Owner.ActiveInHierarchy)
            {
                continue;
            }
            try
            {
                c.InvokeUpdate();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        Compact();
    }

    private static void Compact()
    {
        int destroyed = 0;
        for (int i = 0; i < Components.Count; i++)
        {
            if (Components[i].Destroyed)
            {
                destroyed++;
            }
        }
        if (destroyed == 0)
        {
            return;
        }
        Components.RemoveAll(static c => c.Destroyed);
    }
}
