namespace Orvel.Engine.Async;

/// <summary>Resumes awaiting code each frame: posted main-thread work, then frame and time waits.</summary>
internal static class GameTaskRunner
{
    internal static void RunFrame()
    {
        MainThreadContext.Instance.Pump();
    }

    internal static void Reset()
    {
        MainThreadContext.Instance.Clear();
    }
}
