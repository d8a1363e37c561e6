using Orvel.Assets;
using Orvel.Engine.Hosting;

namespace Orvel.Benchmarks.Assets;

/// <summary>Drives package operations on the benchmark thread, which is the engine's main thread.</summary>
internal static class BenchOperations
{
    /// <summary>Steps frames until the operation ends; its failure throws.</summary>
    public static T Run<T>(HeadlessHost host, T op)
        where T : AssetOperation
    {
        while (!op.IsDone)
        {
            host.Step();
            Thread.Sleep(0);
        }
        return op.Status == OperationStatus.Succeeded ? op : throw new InvalidOperationException(op.Error);
    }
}
