using System.Globalization;
using System.Text.Json;
using Orvel.Engine.Diagnostics;

namespace HotUpdate.Code.Content;

/// <summary>The player-facing texts, read from the package's text table.</summary>
public sealed class GameTexts
{
    /// <summary>Package location of the Chinese text table.</summary>
    public const string Location = "Assets/HotUpdate/Main/Text/zh-CN.json";

    private readonly Dictionary<string, string> _texts;

    private GameTexts(Dictionary<string, string> texts) => _texts = texts;

    /// <summary>Parses a JSON object of key to text.</summary>
    /// <exception cref="ContentException">The table is not a JSON object of texts.</exception>
    public static GameTexts Parse(byte[] json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(json);
            return new GameTexts(texts ?? throw new ContentException(Location + ": the text table is empty."));
        }
        catch (JsonException e)
        {
            throw new ContentException(Location + ": the text table is not a JSON object of texts.", e);
        }
    }

    /// <summary>The text for <paramref name="key"/>; the key itself (logged once) when the table lacks it.</summary>
    public string Get(string key)
    {
        if (_texts.TryGetValue(key, out string? text))
        {
            return text;
        }

        // Show the key rather than nothing, so a missing entry is visible and the game goes on.
        EngineLog.Warning("[HotUpdate] Missing text: " + key);
        _texts[key] = key;
        return key;
    }

    /// <summary>The text for <paramref name="key"/> with its {0}, {1} placeholders filled.</summary>
    public string Format(string key, object? arg0, object? arg1 = null, object? arg2 = null) =>
        string.Format(CultureInfo.InvariantCulture, Get(key), arg0, arg1, arg2);
}
