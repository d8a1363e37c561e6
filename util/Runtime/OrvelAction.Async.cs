using Orvel.Util.Internal;

namespace Orvel.Util;

public sealed partial class OrvelAction
{
    /// <summary>
    /// Starts the chain frame-driven: the frame runner steps it once per frame on the main thread.
    /// </summary>
    /// <param name="timeout">Seconds of real time after which the execution is cancelled; zero or less for none.</param>
    /// <returns>A task that completes with this chain when the execution ends (at once when it has no tasks).</returns>
    /// <remarks>
    /// On a chain that is already executing without <see cref="Parallel"/>, this logs a warning and waits for the
    /// running execution. The awaiting code resumes inside the runner's frame step.
    /// </remarks>
    // The default builder backs a suspended call with a task, whose awaiters resume inline when they
    // share the main thread's context; a pooled source would post them to a later frame instead.
    public async ValueTask<OrvelAction> ExecuteAsync(float timeout = 0)
    {
        StartAsync(timeout);
        await new OrvelActionAwaitable(this);
        return this;
    }

    private void StartAsync(float timeout)
    {
        if (TryStart(timeout, blocking: false))
        {
            OrvelActionRunner.Register(this);
        }
    }
}
