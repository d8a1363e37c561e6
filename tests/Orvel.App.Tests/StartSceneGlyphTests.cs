/*
 * Compares the texts of the start scene with the list of characters the window prepares in
 * advance. Both are read from copies beside the test assembly, so no engine is started. Texts
 * walks the scene's JSON and the test reports each character that is neither printable ASCII nor
 * in the list.
 */
using System.Text.Json.Nodes;

namespace Orvel.App.Tests;

/// <summary>The start scene's texts are in the window's glyph seed, so its first frame does not rebuild the atlas.</summary>
public sealed class StartSceneGlyphTests
{
    [Fact]
    public void EveryCharacterOfTheStartScenesTextsIsSeeded()
    {
        // Runes are compared, not chars, so a character stored as a surrogate pair counts as one.
        var seeded = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fonts", "player-texts.txt")).EnumerateRunes().Select(r => r.Value).ToHashSet();
        var scene = JsonNode.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Scenes", "Start.scene.json")))!;
        var texts = Texts(scene).ToList();
        // Guards the walk itself: if Texts found nothing, the check below would pass without
        // testing anything.
        Assert.Contains("开始游戏", texts);

        // The window seeds printable ASCII on its own.
        var missing = texts.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value).Where(c => c > 126 && !seeded.Contains(c)).Distinct();
        Assert.Empty(missing.Select(char.ConvertFromUtf32));
    }

    private static IEnumerable<string> Texts(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    if (key == "Text" && value is JsonValue v && v.TryGetValue(out string? text))
                    {
                        yield return text;
                    }
                    // Values are searched as well, whatever their key. A plain string or null
                    // matches no case and yields nothing, so a text already returned isn't
                    // repeated.
                    foreach (string inner in Texts(value))
                    {
                        yield return inner;
                    }
                }
                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    foreach (string inner in Texts(item))
                    {
                        yield return inner;
                    }
                }
                break;
        }
    }
}
