using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Orvel.Benchmarks.Startup;

/// <summary>
/// Lists the methods the runtime compiles on the launch's main thread (ORVEL_BENCH_JIT=1): each one is code that
/// had no precompiled form, so it names what keeps the main thread compiling during a start.
/// </summary>
internal sealed class StartupJitListing : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private const int MethodJittingStarted = 145;

    private readonly ConcurrentQueue<(ulong Thread, string Method)> _compiled = new();
    private readonly ulong _mainThread;
    private bool _ready;

    private StartupJitListing(ulong mainThread)
    {
        _mainThread = mainThread;
        _ready = true;
    }

    /// <summary>Starts a listing when ORVEL_BENCH_JIT=1, for the calling thread; otherwise null.</summary>
    public static StartupJitListing? StartIfAsked() =>
        Environment.GetEnvironmentVariable("ORVEL_BENCH_JIT") == "1" ? new StartupJitListing(CurrentOsThread()) : null;

    /// <summary>Prints the main thread's compiled methods, in order, and stops listening.</summary>
    public void PrintAndStop()
    {
        Dispose();
        int count = 0;
        foreach (var (thread, method) in _compiled)
        {
            if (thread == _mainThread)
            {
                Console.WriteLine("// jit " + method);
                count++;
            }
        }
        Console.WriteLine("// jit: " + count + " methods on the main thread, " + _compiled.Count + " in all");
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, JitKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!_ready || eventData.EventId != MethodJittingStarted || eventData.Payload is not { Count: >= 6 } payload)
        {
            return;
        }
        _compiled.Enqueue(((ulong)eventData.OSThreadId, payload[4] + "::" + payload[5]));
    }

    private static ulong CurrentOsThread() => (ulong)Interop.GetTid();

    private static class Interop
    {
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        public static extern int GetTid();
    }
}
