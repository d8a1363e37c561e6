namespace Orvel.Engine.Scenes;

/// <summary>
/// A parsed scene document: <c>{ "name": "Main", "objects": [ object, ... ] }</c> (objects as in templates).
/// Component types are resolved when the scene loads, so they may come from a module loaded later.
/// </summary>
public sealed class SceneDocument
{
    private SceneDocument(string name, string source, IReadOnlyList<ObjectNode> objects)
    {
        Name = name;
        Source = source;
        Objects = objects;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Where the document came from (file path or a caller's label), used in error messages.</summary>
    public string Source { get; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<ObjectNode> Objects { get; }

    /// <summary>Parses a document from its bytes (UTF-8 JSON).</summary>
    /// <exception cref="InvalidDataException">The document is malformed; the message names the source and the problem.</exception>
    public static SceneDocument Parse(ReadOnlyMemory<byte> bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var root = DocumentReader.ParseRoot(bytes, source);
        string? name = null;
        var objects = new List<ObjectNode>();
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "name":
                    name = property.Value.ValueKind == System.Text.Json.JsonValueKind.String ? property.Value.GetString() : null;
                    break;
                case "objects":
                    int i = 0;
                    foreach (var item in DocumentReader.ReadArray(property.Value, source, "objects"))
                    {
                        objects.Add(DocumentReader.ReadObject(item, source, $"objects[{i++}]"));
                    }
                    break;
                default:
                    throw DocumentReader.Fail(source, $"unknown key \"{property.Name}\"");
            }
        }
        if (string.IsNullOrEmpty(name))
        {
            throw DocumentReader.Fail(source, "a scene needs a non-empty \"name\"");
        }
        return new SceneDocument(name, source, objects);
    }

    /// <summary>
    /// Looks up, on any thread, the component types the document names and the members it sets, so that loading it
    /// later on the main thread finds them cached. A type no loaded module has yet is left for the load to find;
    /// nothing is created and no type's static set-up is run.
    /// </summary>
    public void Warm() => Warm(Objects);

    private static void Warm(IReadOnlyList<ObjectNode> nodes)
    {
        foreach (var node in nodes)
        {
            foreach (var component in node.Components)
            {
                var type = TypeResolver.Find(component.TypeName);
                if (type == null || !typeof(Scene.SceneComponent).IsAssignableFrom(type))
                {
                    continue;
                }
                foreach (var (name, _) in component.Fields)
                {
                    MemberWriter.Warm(type, name);
                }
            }
            Warm(node.Children);
        }
    }

    /// <summary>Reads and parses a document file.</summary>
    /// <exception cref="InvalidDataException">The document is malformed.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static SceneDocument Load(string path) => Parse(File.ReadAllBytes(path), path);
}
