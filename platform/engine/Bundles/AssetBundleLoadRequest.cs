using System.Runtime.CompilerServices;

namespace Orvel.Engine.Bundles;

/// <summary>A started asynchronous bundle load. Awaitable; the result is the bundle or null after a failure.</summary>
public sealed class AssetBundleLoadRequest
{
    internal AssetBundleLoadRequest(string bundleName, Task<AssetBundle?> completion)
    {
        BundleName = bundleName;
        Completion = completion;
    }

    /// <summary>The name of the bundle being loaded.</summary>
    public string BundleName { get; }

    /// <summary>The underlying task; its result is the bundle, or null when the load failed (the error is logged).</summary>
    public Task<AssetBundle?> Completion { get; }

    /// <summary>Whether the load has ended.</summary>
    public bool IsDone => Completion.IsCompleted;

    /// <summary>0 while loading, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded bundle once done, else null.</summary>
    public AssetBundle? Bundle => Completion.IsCompletedSuccessfully ? Completion.Result : null;

    /// <summary>Waits for the load; engine code resumes on the main thread.</summary>
    public TaskAwaiter<AssetBundle?> GetAwaiter() => Completion.GetAwaiter();
}
