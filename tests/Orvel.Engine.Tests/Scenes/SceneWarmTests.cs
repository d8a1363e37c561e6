using System.Text;
using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.Scenes;

/// <summary>
/// Looking a document's types and members up ahead (on a worker, while the window opens) must leave no trace a load
/// could see: nothing created, no static set-up run, and the load's results and errors as without it. Properties
/// are set by reflection the first time and by a typed setter after that or after a look-up ahead: every way gives
/// the same values and the same error for a setter that throws.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SceneWarmTests
{
    private static readonly string TypeName = $"{typeof(Warmed).FullName}, {typeof(Warmed).Assembly.GetName().Name}";

    [Fact]
    public void WarmingCreatesNothingAndTheLoadStillSetsAndRefusesAsBefore()
    {
        var good = Document("WarmGood", """{ "label": "found by any case" }""");
        var misspelt = Document("WarmBad", """{ "Lable": "x" }""");
        var unknownType = SceneDocument.Parse(Encoding.UTF8.GetBytes("""
            { "name": "WarmUnknown", "objects": [ { "name": "O", "components": [ { "type": "No.Such.Type", "fields": { "A": 1 } } ] } ] }
            """), "unknown");

        var warming = Task.Run(() =>
        {
            good.Warm();
            misspelt.Warm();
            unknownType.Warm();
        });
        Assert.True(warming.Wait(TimeSpan.FromSeconds(10)));

        Assert.False(WarmLog.StaticSetUpRan);
        Assert.Equal(0, WarmLog.Created);
        Assert.Null(SceneManager.FindObject("Holder"));
        try
        {
            SceneManager.LoadScene(good);
            Assert.Equal("found by any case", SceneManager.FindObject("Holder")!.GetComponent<Warmed>()!.Label);
            Assert.Equal(1, WarmLog.Created);

            var e = Assert.Throws<InvalidDataException>(() => SceneManager.LoadScene(misspelt));
            Assert.Contains("has no settable field or property \"Lable\"", e.Message);
            e = Assert.Throws<InvalidDataException>(() => SceneManager.LoadScene(unknownType));
            Assert.Contains("unknown component type 'No.Such.Type'", e.Message);
        }
        finally
        {
            SceneManager.Reset();
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    public void EveryWayOfSettingAPropertyGivesTheSameValuesAndErrors(bool warm, int objects)
    {
        const string Fields = """{ "Label": "x", "Count": 7, "Tint": "#10203040", "Align": "Right", "Limit": 2.5, "Peer": { "ref": "Holder0" } }""";
        var document = Document("Setters" + objects, Fields, objects);
        if (warm)
        {
            document.Warm();
        }
        try
        {
            SceneManager.LoadScene(document);
            var first = SceneManager.FindObject("Holder0")!.GetComponent<Setters>()!;
            for (int i = 0; i < objects; i++)
            {
                var c = SceneManager.FindObject("Holder" + i)!.GetComponent<Setters>()!;
                Assert.Equal(("x", 7, new UiColor(0x10, 0x20, 0x30, 0x40), HorizontalAlign.Right, (float?)2.5f), (c.Label, c.Count, c.Tint, c.Align, c.Limit));
                Assert.Same(first, c.Peer);
            }
        }
        finally
        {
            SceneManager.Reset();
        }

        // The setter refuses a negative count: the object it fails on is named, with the setter's own message.
        var bad = Document("SettersBad" + objects, """{ "Count": -1 }""", objects);
        if (warm)
        {
            bad.Warm();
        }
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var e = Assert.Throws<InvalidDataException>(() => SceneManager.LoadScene(bad));
            Assert.Contains("\"Holder0\" components[0].Count: setting the value failed: A count cannot be negative.", e.Message);
            Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
            Assert.Null(SceneManager.FindObject("Holder0"));
        }
    }

    private static SceneDocument Document(string name, string fields, int objects)
    {
        var items = Enumerable.Range(0, objects).Select(i =>
            $$"""{ "name": "Holder{{i}}", "components": [ { "type": "{{typeof(Setters).FullName}}, {{typeof(Setters).Assembly.GetName().Name}}", "fields": {{fields}} } ] }""");
        return SceneDocument.Parse(Encoding.UTF8.GetBytes($$"""{ "name": "{{name}}", "objects": [ {{string.Join(", ", items)}} ] }"""), name);
    }

    private static SceneDocument Document(string name, string fields) => SceneDocument.Parse(Encoding.UTF8.GetBytes($$"""
        { "name": "{{name}}", "objects": [ { "name": "Holder", "components": [ { "type": "{{TypeName}}", "fields": {{fields}} } ] } ] }
        """), name);

    /// <summary>What happened to <see cref="Warmed"/>, kept outside it so that reading it runs nothing of that type.</summary>
    private static class WarmLog
    {
        public static bool StaticSetUpRan;
        public static int Created;
    }

    /// <summary>Properties of the common kinds: a text, a number with a check, a struct, an enum, a nullable and a reference.</summary>
    public sealed class Setters : SceneComponent
    {
        private int _count;

        public string? Label { get; set; }

        public int Count
        {
            get => _count;
            set => _count = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A count cannot be negative.");
        }

        public UiColor Tint { get; set; }

        public HorizontalAlign Align { get; set; }

        public float? Limit { get; set; }

        public Setters? Peer { get; set; }
    }

    /// <summary>Counts its instances and notes when its static set-up ran.</summary>
    public sealed class Warmed : SceneComponent
    {
        static Warmed() => WarmLog.StaticSetUpRan = true;

        public Warmed() => WarmLog.Created++;

        public string? Label { get; set; }
    }
}
