namespace Orvel.Store;

/// <summary>The language the store's own panels use.</summary>
public enum StoreLanguage
{
    /// <summary>Follow the device.</summary>
    Default = 0,

    /// <summary>Simplified Chinese.</summary>
    SimplifiedChinese = 1,

    /// <summary>Traditional Chinese.</summary>
    TraditionalChinese = 2,

    /// <summary>English.</summary>
    English = 3,
}
