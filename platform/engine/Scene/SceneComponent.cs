using Orvel.Engine.Diagnostics;

namespace Orvel.Engine.Scene;

/// <summary>
/// Base of everything attached to a <see cref="SceneObject"/>. The engine calls the hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component is added to an object that is active in the
/// hierarchy, or else when its object first becomes active in the hierarchy.</item>
/// <item><see cref="OnStart"/> once, in the update phase of the first frame in which the component is
/// enabled and its object active, before its first <see cref="OnUpdate"/>.</item>
/// <item><see cref="OnUpdate"/> once per frame in the update phase while enabled and active.</item>
/// <item><see cref="OnDestroyed"/> once when the component or its object is destroyed, only if
/// <see cref="OnCreate"/> ran.</item>
/// </list>
/// An exception thrown by a hook is logged and does not stop the frame.
/// </summary>
public abstract class SceneComponent
{
    internal bool Created;
    internal bool Started;
    internal bool Destroyed;
    internal bool DestroyPending;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>Whether the component receives start and update calls.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the component has been destroyed; a destroyed component counts as missing.</summary>
    public bool IsDestroyed => Destroyed;

    /// <summary>True when the component exists and has not been destroyed.</summary>
    public static bool IsAlive(SceneComponent? component) => component != null && !component.Destroyed;

    /// <summary>Removes the component: at the end of the frame while the engine runs, at once otherwise.</summary>
    public static void Destroy(SceneComponent? component)
    {
        if (component == null || component.Destroyed)
        {
            return;
        }
        if (Hosting.EngineHost.IsRunning)
        {
            DestroyQueue.Enqueue(component);
        }
        else
        {
            DestroyImmediate(component);
        }
    }

    /// <summary>Removes the component now, calling its destroy hook.</summary>
    public static void DestroyImmediate(SceneComponent? component)
    {
        if (component == null || component.Destroyed)
        {
            return;
        }
        component.Owner.DetachComponent(component);
        component.DestroyInternal();
    }

    /// <summary>Called once when the component is created on an active object (see the class remarks).</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Called once before the first update.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Called every frame in the update phase.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Called once when the component is destroyed, if it was created.</summary>
    protected virtual void OnDestroyed()
    {
    }

    internal void InvokeStart() => OnStart();

    internal void InvokeUpdate() => OnUpdate();

    internal void CreateInternal()
    {
        if (Created || Destroyed)
        {
            return;
        }
        Created = true;
        ComponentRegistry.Add(this);
        try
        {
            OnCreate();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal void DestroyInternal()
    {
        if (Destroyed)
        {
            return;
        }
        Destroyed = true;
        if (!Created)
        {
            return;
        }
        try
        {
            OnDestroyed();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
