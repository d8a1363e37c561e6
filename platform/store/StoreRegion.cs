namespace Orvel.Store;

/// <summary>The store region the SDK talks to.</summary>
public enum StoreRegion
{
    /// <summary>Mainland China (the first region value).</summary>
    MainlandChina = 0,

    /// <summary>Everywhere else.</summary>
    Global = 1,
}
