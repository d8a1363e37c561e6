/*
 * Checks loading of text, typed records and object templates from a temporary resources folder.
 * Each test gets its own folder and headless host through ResourceFolder, writes files there and
 * loads them by path without extension. A missing file, a refused path or a wrong type gives null,
 * while a malformed document throws an InvalidDataException that names the file and the problem.
 * Template tests also read the static log that Widget fills when its creation hook runs.
 */
using System.Numerics;
using Orvel.Engine.Resources;
using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;

namespace Orvel.Engine.Tests.Resources;

[Collection(EngineCollection.Name)]
public sealed class ResourceStoreTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the engine is already up in every test.
    /// Disposing it stops the host, clears the cache and deletes the folder.
    /// </summary>
    private readonly ResourceFolder _res = new();

    /// <summary>
    /// The log is static and would otherwise carry entries over from an earlier test.
    /// </summary>
    public ResourceStoreTests() => Widget.CreatedLog.Clear();

    public void Dispose() => _res.Dispose();

    /// <summary>
    /// References are paths from the template's root: "Body/Ok" names the grandchild, and the empty
    /// path names the root itself.
    /// </summary>
    private const string DialogTemplate = """
        {
          "name": "Dialog",
          "components": [ { "type": "Orvel.Engine.Tests.Resources.Widget", "fields": { "Label": "root", "Peer": { "ref": "Body/Ok" } } } ],
          "children": [
            { "name": "Body", "scale": [2, 2, 1], "children": [
              { "name": "Ok", "components": [ { "type": "Orvel.Engine.Tests.Resources.Widget",
                "fields": { "Label": "ok", "Count": 3, "Offset": { "X": 1, "Y": 2, "Z": 3 }, "Kind": "Fancy", "_secret": 9, "Target": { "ref": "" } } } ] }
            ] }
          ]
        }
        """;

    [Fact]
    public void TextAssetsAreCachedAndMissingOrEscapingPathsGiveNull()
    {
        _res.Write("Config/version.txt", "\uFEFF12");
        var asset = ResourceStore.Load<TextAsset>("Config/version");
        Assert.NotNull(asset);
        Assert.Equal("12", asset.Text);
        // The byte order mark takes three bytes in UTF-8 and the digits two. Bytes keeps the mark
        // and Text drops it.
        Assert.Equal(5, asset.Bytes.Length);
        Assert.Same(asset, ResourceStore.Load<TextAsset>("Config/version"));
        _res.Write("Data/list.bin", "xyz");
        Assert.Equal("xyz", ResourceStore.Load<TextAsset>("Data/list")!.Text);
        Assert.Null(ResourceStore.Load<TextAsset>("Config/missing"));
        Assert.Null(ResourceStore.Load<TextAsset>("../outside"));
        // Leads back to a file that exists inside the folder, yet is refused because of its ".."
        // segment.
        Assert.Null(ResourceStore.Load<TextAsset>("Config/../Config/version"));
        // As a search pattern this would match version.txt, so null shows that wildcards aren't
        // expanded.
        Assert.Null(ResourceStore.Load<TextAsset>("Config/v*"));
        // The file exists, but as text, so asking for a template finds nothing.
        Assert.Null(ResourceStore.Load<Template>("Config/version"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Config/../../outside")]
    [InlineData("..\\outside")]
    public void UnsafePathsAreRefusedWithoutSearchingBesideTheFolder(string path)
    {
        // Every kind of file a text search would take, right beside the resources folder.
        foreach (string name in new[] { "outside", "outside.txt", "outside.bytes", "outside.bin" })
        {
            // With these files in place, a null result means that the path was refused, not merely
            // that nothing was there to find.
            File.WriteAllText(Path.Combine(_res.Outside, name), "secret");
        }
        // Creates the Config folder, so that "Config/../../outside" passes through a directory
        // that exists.
        _res.Write("Config/version.txt", "12");
        Assert.Null(ResourceStore.Load<TextAsset>(path));
        // The resolver has to refuse the path by itself, without relying on a check in Load.
        Assert.Null(ResourceStore.ResolveFile(path, ".txt"));
    }

    [Fact]
    public void DataAssetsAreTypedRecords()
    {
        _res.Write("EncryptConfigs/Key.asset.json", """{ "type": "Orvel.Engine.Tests.Resources.KeyRecord", "fields": { "key": "AQID", "Rounds": 20 } }""");
        var key = ResourceStore.Load<KeyRecord>("EncryptConfigs/Key");
        Assert.NotNull(key);
        // Byte arrays are written as base64, so "AQID" becomes 1, 2, 3. The field is declared on
        // the base class and is still set.
        Assert.Equal([1, 2, 3], key.key);
        Assert.Equal(20, key.Rounds);
        Assert.Equal("EncryptConfigs/Key", key.Name);
        Assert.Same(key, ResourceStore.Load<KeyRecord>("EncryptConfigs/Key"));
        // The type named in the document decides which class is created; the requested type only
        // has to be compatible with it.
        Assert.IsType<KeyRecord>(ResourceStore.Load<KeyRecordBase>("EncryptConfigs/Key"));
        // A record of another type gives null, not a cast exception.
        Assert.Null(ResourceStore.Load<OtherRecord>("EncryptConfigs/Key"));
        Assert.Null(ResourceStore.Load<KeyRecord>("EncryptConfigs/Nope"));

        _res.Write("Plain.asset.json", """{ "fields": { "Note": "typed by the caller" } }""");
        // Without a "type" in the document, the type argument of Load decides.
        Assert.Equal("typed by the caller", ResourceStore.Load<OtherRecord>("Plain")!.Note);
    }

    [Theory]
    [InlineData("""{ "fields": { "key": "AQID", "Colour": 1 } }""", "\"Colour\"")]
    [InlineData("""{ "fields": { "Rounds": "many" } }""", "Rounds")]
    [InlineData("""{ "type": "No.Such.Type" }""", "No.Such.Type")]
    [InlineData("""{ "fields": { "key": "AQID" """, "malformed JSON")]
    public void BadDataAssetsNameTheFileAndTheProblem(string document, string problem)
    {
        _res.Write("Bad.asset.json", document);
        // Unlike a missing file, a document that exists but can't be read throws, so that the
        // mistake isn't taken for an absent asset.
        var e = Assert.Throws<InvalidDataException>(() => ResourceStore.Load<KeyRecord>("Bad"));
        Assert.Contains("Bad.asset.json", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void TemplatesInstantiateNewTreesWithFieldsSetBeforeCreation()
    {
        _res.Write("Prefabs/Dialog.template.json", DialogTemplate);
        var template = ResourceStore.Load<Template>("Prefabs/Dialog");
        Assert.NotNull(template);
        Assert.Same(template, ResourceStore.Load<Template>("Prefabs/Dialog"));
        // The argument renames the root of this copy; without one, the name in the document stays.
        var a = template.Instantiate("MessageBox");
        var b = template.Instantiate();
        Assert.Equal("MessageBox", a.Name);
        Assert.Equal("Dialog", b.Name);
        Assert.NotSame(a.Find("Body/Ok"), b.Find("Body/Ok"));

        var ok = a.Find("Body/Ok")!.GetComponent<Widget>()!;
        Assert.Equal(("ok", 3, new Vector3(1, 2, 3), Widget.Mode.Fancy, 9), (ok.Label, ok.Count, ok.Offset, ok.Kind, ok.Secret));
        // The reference resolves within its own instance, to the root of this copy and not to the
        // template or the other copy.
        Assert.Same(a, ok.Target);
        Assert.Same(ok, a.GetComponent<Widget>()!.Peer);
        Assert.Equal(new Vector3(2, 2, 1), a.Find("Body")!.LocalScale);
        // Creation hooks saw the document's values, parent first.
        Assert.Equal(["MessageBox:root:0", "Ok:ok:3", "Dialog:root:0", "Ok:ok:3"], Widget.CreatedLog);
        Assert.Contains(a, SceneManager.ActiveScene.RootObjects);
    }

    [Theory]
    [InlineData("""{ "name": "T", "components": [ { "type": "Missing.Component" } ] }""", "unknown component type 'Missing.Component'")]
    [InlineData("""{ "name": "T", "components": [ { "type": "Orvel.Engine.Tests.Resources.Widget", "fields": { "Nope": 1 } } ] }""", "no settable field or property \"Nope\"")]
    [InlineData("""{ "name": "T", "components": [ { "type": "System.String" } ] }""", "not a concrete scene component type")]
    [InlineData("""{ "name": "T", "components": [ { "type": "Orvel.Engine.Tests.Resources.Widget", "fields": { "Peer": { "ref": "Nowhere" } } } ] }""", "\"Nowhere\" cannot be resolved")]
    [InlineData("""{ "name": "T", "children": [ { "active": true } ] }""", "needs a non-empty \"name\"")]
    [InlineData("""{ "name": "T", "scale": [1, 2] }""", "three numbers")]
    public void BadTemplatesFailWithTheFileAndProblemAndLeaveNothingBehind(string document, string problem)
    {
        _res.Write("Prefabs/Bad.template.json", document);
        // Load and Instantiate share the lambda because the failure may come from either.
        var e = Assert.Throws<InvalidDataException>(() => ResourceStore.Load<Template>("Prefabs/Bad")!.Instantiate());
        Assert.Contains("Bad.template.json", e.Message);
        Assert.Contains(problem, e.Message);
        // Half-built objects must not stay in the scene, and the empty log below shows that no
        // creation hook ran before the failure.
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
        Assert.Empty(Widget.CreatedLog);
    }

    [Fact]
    public void InactiveTemplateRootCreatesItsComponentsWhenActivated()
    {
        _res.Write("Prefabs/Hidden.template.json", """{ "name": "Hidden", "active": false, "components": [ { "type": "Orvel.Engine.Tests.Resources.Widget", "fields": { "Label": "h" } } ] }""");
        var obj = ResourceStore.Load<Template>("Prefabs/Hidden")!.Instantiate();
        // An inactive root holds back the creation hooks. The first activation runs them, with the
        // field values from the document in place.
        Assert.Empty(Widget.CreatedLog);
        obj.SetActive(true);
        Assert.Equal(["Hidden:h:0"], Widget.CreatedLog);
    }
}
