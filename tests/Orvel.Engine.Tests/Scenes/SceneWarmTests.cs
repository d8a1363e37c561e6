using System.Text;
using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;

namespace Orvel.Engine.Tests.Scenes;

/// <summary>
/// Looking a document's types and members up ahead (on a worker, while the window opens) must leave no trace a load
/// could see: nothing created, no static set-up run, and the load's results and errors as without it.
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

    private static SceneDocument Document(string name, string fields) => SceneDocument.Parse(Encoding.UTF8.GetBytes($$"""
        { "name": "{{name}}", "objects": [ { "name": "Holder", "components": [ { "type": "{{TypeName}}", "fields": {{fields}} } ] } ] }
        """), name);

    /// <summary>What happened to <see cref="Warmed"/>, kept outside it so that reading it runs nothing of that type.</summary>
    private static class WarmLog
    {
        public static bool StaticSetUpRan;
        public static int Created;
    }

    /// <summary>Counts its instances and notes when its static set-up ran.</summary>
    public sealed class Warmed : SceneComponent
    {
        static Warmed() => WarmLog.StaticSetUpRan = true;

        public Warmed() => WarmLog.Created++;

        public string? Label { get; set; }
    }
}
