using Orvel.Util.Internal;

namespace Orvel.Util;

/// <summary>
/// A reusable, pooled chain of tasks, built with fluent calls and run to completion on the calling
/// thread (<see cref="Execute"/>) or one step per frame (<see cref="ExecuteAsync"/>).
/// </summary>
/// <remarks>
/// Build, run, cancel, reset and dispose one chain on one thread at a time; a frame-driven chain on the
/// engine's main thread. <see cref="Create"/> and <see cref="Dispose"/> may be called from any thread.
/// </remarks>
public sealed partial class OrvelAction : IDisposable
{
    /// <summary>The initial capacity of the task list.</summary>
    public const int DefaultTaskCapacity = 8;

    /// <summary>The most tasks a chain can hold.</summary>
    public const int MaxTaskCapacity = 256;

    internal static readonly OrvelObjectPool<OrvelAction> Pool = new(32, null, static action => action.Reset(true));

    private readonly List<OrvelActionTask> _tasks = new(DefaultTaskCapacity);
    private int _currentTaskIndex;
    internal bool IsExecuting;
    private bool _cancelled;
    private bool _parallel;
    private bool _disposed;
    private bool _blockingMode;
    private Action? _onCancel;
    private object? _onCancelDelegate;
    private IStateStorage? _onCancelState;
    internal Action? ContinuationCallback;
    private float _executeStartTime;
    private float _timeoutEndTime;
    private float _delayEndTime;
    private int _delayEndFrame;
    private int _repeatCounter;
    private float _repeatLastTime;
    private OrvelActionAwaitable _pendingAwaitable;
    private bool _awaitingAsync;

    // Awaiters beyond the first on one execution; resumed in order after the first. Kept across reuse.
    private List<Action>? _extraContinuations;

    // Bumped by every reset, so the frame runner can drop entries left from an execution that a reset ended.
    private int _version;

    /// <summary>Creates an empty chain; prefer <see cref="Create"/>, which reuses pooled instances.</summary>
    public OrvelAction()
    {
    }

    /// <summary>True from the start of an execution until its completion.</summary>
    public bool Executing => IsExecuting;

    /// <summary>True when the last execution was cancelled or timed out (cleared when an execution starts).</summary>
    public bool Cancelled => _cancelled;

    /// <summary>True when <see cref="Parallel"/> allows a start while the chain is executing.</summary>
    public bool IsParallel => _parallel;

    /// <summary>An optional name used in this chain's log lines; cleared by <see cref="Reset"/>.</summary>
    public string? Name { get; set; }

    /// <summary>The number of tasks in the chain.</summary>
    public int TaskCount => _tasks.Count;

    /// <summary>The number of idle pooled instances.</summary>
    public static int PooledCount => Pool.Count;

    internal int Version => _version;

    /// <summary>Takes the most recently disposed idle instance, or constructs one.</summary>
    public static OrvelAction Create()
    {
        OrvelAction action = Pool.Rent();
        action._disposed = false;
        return action;
    }

    /// <summary>Drops all idle pooled instances.</summary>
    public static void ClearPool() => Pool.Clear();

    private string DisplayName => Name ?? "#" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this).ToString("X8", System.Globalization.CultureInfo.InvariantCulture);
}
