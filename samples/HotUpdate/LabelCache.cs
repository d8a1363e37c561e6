using HotUpdate.Code.Content;

namespace HotUpdate.Code;

/// <summary>
/// Formatted labels for small whole numbers ("得分 12"), made once per value so the HUD can refresh every
/// frame without building strings.
/// </summary>
internal sealed class LabelCache
{
    private readonly GameTexts _texts;
    private readonly string _key;
    private readonly string?[] _labels;

    public LabelCache(GameTexts texts, string key, int capacity)
    {
        _texts = texts;
        _key = key;
        _labels = new string?[capacity];
    }

    public string Get(int value)
    {
        if ((uint)value < (uint)_labels.Length)
        {
            return _labels[value] ??= _texts.Format(_key, value);
        }

        return _texts.Format(_key, value);
    }
}
