/*
 * Holds destruction back while the engine runs: the Destroy methods of SceneObject and
 * SceneComponent enqueue here, and Flush passes each entry to the matching DestroyImmediate in
 * queue order. The DestroyPending flag on the entry keeps it from being queued twice.
 */
namespace Orvel.Engine.Scene;

/// <summary>Objects and components destroyed during a frame, removed when the frame ends.</summary>
internal static class DestroyQueue
{
    private static readonly List<object> Pending = new();

    internal static int Count => Pending.Count;

    internal static void Enqueue(SceneObject obj)
    {
        if (obj.DestroyPending)
        {
            return;
        }
        obj.DestroyPending = true;
        Pending.Add(obj);
    }

    internal static void Enqueue(SceneComponent component)
    {
        if (component.DestroyPending)
        {
            return;
        }
        component.DestroyPending = true;
        Pending.Add(component);
    }

    internal static void Clear() => Pending.Clear();

    /// <summary>Destroys what was queued; objects queued by destroy hooks go too.</summary>
    internal static void Flush()
    {
        // Count is re-read on each pass, so hooks may append while this runs; a foreach would
        // throw.
        for (int i = 0; i < Pending.Count; i++)
        {
            switch (Pending[i])
            {
                case SceneObject obj:
                    SceneObject.DestroyImmediate(obj);
                    break;
                case SceneComponent component:
                    SceneComponent.DestroyImmediate(component);
                    break;
            }
        }
        Pending.Clear();
    }
}
