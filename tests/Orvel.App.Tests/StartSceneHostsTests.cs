/*
 * Checks that StartSceneHosts.Apply sets both host fields on the launcher in a scene document and
 * leaves the rest alone. Reference makes the same change in a plain way on a parsed tree, and the
 * test compares the two results as JSON. Documents supplies scenes whose layout makes finding the
 * right fields object hard. A second test covers documents that must be refused.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Orvel.App.Tests;

public sealed class StartSceneHostsTests
{
    /// <summary>
    /// The quotes are part of the value, so it can be dropped into the raw strings below as a
    /// complete JSON string.
    /// </summary>
    private const string Bootstrap = "\"Orvel.Core.Bootstrap, Orvel.Core\"";

    /// <summary>
    /// The rows vary which host fields exist, whether fields is present, empty or null, and whether
    /// type and name come before or after the data they identify. Some add decoys: another
    /// component with a field of the same name, a child also called Launcher, and a launcher
    /// component under another object.
    /// </summary>
    public static TheoryData<string, string> Documents => new()
    {
        { "both fields", $$"""{ "name": "S", "objects": [ { "name": "Launcher", "components": [ { "type": {{Bootstrap}}, "fields": { "fallbackHostServer": "x", "packageName": "main", "defaultHostServer": "y" } } ] } ] }""" },
        { "one field missing", $$"""{ "name": "S", "objects": [ { "name": "Launcher", "components": [ { "type": {{Bootstrap}}, "fields": { "packageName": "main", "defaultHostServer": "y" } } ] } ] }""" },
        { "empty fields", $$"""{ "name": "S", "objects": [ { "name": "Launcher", "components": [ { "type": {{Bootstrap}}, "fields": {} } ] } ] }""" },
        { "no fields", $$"""{ "name": "S", "objects": [ { "name": "Launcher", "components": [ { "type": {{Bootstrap}} } ] } ] }""" },
        { "null fields", $$"""{ "name": "S", "objects": [ { "name": "Launcher", "components": [ { "fields": null, "type": {{Bootstrap}} } ] } ] }""" },
        { "name after components, other components first", $$"""{ "objects": [ { "components": [ { "type": "Orvel.Engine.UI.UiCanvas, Orvel.Engine", "fields": { "defaultHostServer": 1 } }, { "fields": { "defaultHostServer": { "a": [1, 2] } }, "type": {{Bootstrap}} } ], "children": [ { "name": "Launcher" } ], "name": "Launcher" } ], "name": "S" }""" },
        { "first launcher object has no launcher", $$"""{ "name": "S", "objects": [ { "name": "Launcher", "components": [] }, { "name": "Other", "components": [ { "type": {{Bootstrap}}, "fields": {} } ] }, { "name": "Launcher", "components": [ { "type": {{Bootstrap}}, "fields": { "defaultHostServer": "a" } }, { "type": {{Bootstrap}}, "fields": {} } ] } ] }""" },
        { "comments", $$"""{ "name": "S", /* note */ "objects": [ { "name": "Launcher", "components": [ { "type": {{Bootstrap}}, "fields": { /* hosts */ "defaultHostServer": "y" } } ] } ] }""" + "\n// end\n" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void BothHostFieldsAreSetAndNothingElseChanges(string label, string document)
    {
        // The second host holds quotes, a backslash, a non-ASCII letter and a control character,
        // so it only survives if it is escaped properly on writing.
        foreach (string host in new[] { "http://10.1.2.3:8000/", "http://h/\"q\"\\p?x=\u00e9\u0001" })
        {
            byte[] result = StartSceneHosts.Apply(Encoding.UTF8.GetBytes(document), host, "test");
            // Apply's output may still contain the comments of its input, which the parser rejects
            // by default.
            var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip };
            // DeepEquals ignores the order of properties and the spacing, so it doesn't matter
            // where a missing field is added.
            Assert.True(JsonNode.DeepEquals(Reference(document, host), JsonNode.Parse(result, documentOptions: options)), label + ": " + Encoding.UTF8.GetString(result));
        }
    }

    /// <summary>
    /// The rows are a Launcher object without the launcher component, a document cut off midway,
    /// and a JSON null. Each must give InvalidDataException with the source name in front, so the
    /// user can tell which document is at fault.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "S", "objects": [ { "name": "Launcher", "components": [ { "type": "Other" } ] } ] }""", "has no Launcher object")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "Launcher" """, "not valid JSON")]
    [InlineData("null", "is empty")]
    public void ADocumentWithoutALauncherOrMalformedIsRefused(string document, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => StartSceneHosts.Apply(Encoding.UTF8.GetBytes(document), "http://h/", "start.json"));
        Assert.StartsWith("start.json: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    // What the hosts mean, written plainly: the first launcher's fields object gets both values.
    private static JsonNode Reference(string document, string host)
    {
        var root = JsonNode.Parse(document, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // Only top-level objects are visited, so a child named Launcher is never chosen.
        foreach (var obj in root["objects"]!.AsArray())
        {
            if (obj!["name"]?.GetValue<string>() != "Launcher")
            {
                continue;
            }
            // An object without components counts as having none, and the search goes on to the
            // next one.
            foreach (var component in obj["components"]?.AsArray() ?? [])
            {
                if (component!["type"]!.GetValue<string>().StartsWith("Orvel.Core.Bootstrap", StringComparison.Ordinal))
                {
                    // True for both a missing and a null fields entry, and either is replaced with
                    // a new object.
                    if (component["fields"] is not JsonObject fields)
                    {
                        fields = new JsonObject();
                        component["fields"] = fields;
                    }
                    fields["defaultHostServer"] = host;
                    fields["fallbackHostServer"] = host;
                    // Stops at the first match. In the row whose first Launcher has no components,
                    // the search passes it, skips "Other" by name and changes only the first of
                    // the two components in the last object.
                    return root;
                }
            }
        }
        throw new InvalidOperationException("no launcher");
    }
}
