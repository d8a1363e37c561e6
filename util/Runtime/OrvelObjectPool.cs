namespace Orvel.Util;

/// <summary>Hands out one shared <see cref="OrvelObjectPool{T}"/> per type.</summary>
public static class OrvelObjectPool
{
    /// <summary>The shared pool for <typeparamref name="T"/> (at most 64 idle, no hooks), created on first use.</summary>
    public static OrvelObjectPool<T> Shared<T>() where T : class, new() => SharedPool<T>.Instance;

    private static class SharedPool<T> where T : class, new()
    {
        public static readonly OrvelObjectPool<T> Instance = new();
    }
}
