using Orvel.Engine.Async;
using Orvel.Util;

namespace HotUpdate.Code;

/// <summary>Runs a pooled task chain on the frame loop and gives it back to the pool when it ends.</summary>
internal static class ChainRunner
{
    public static void Run(OrvelAction chain) => RunAsync(chain).Forget();

    private static async GameTask RunAsync(OrvelAction chain)
    {
        try
        {
            await chain.ExecuteAsync();
        }
        finally
        {
            chain.Dispose();
        }
    }
}
