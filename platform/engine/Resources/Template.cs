using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;

namespace Orvel.Engine.Resources;

/// <summary>
/// A stored scene-object tree with components and their field values (document: one object, as in scene
/// documents). <see cref="Instantiate(SceneObject)"/> makes a new tree from it each time. Component types are resolved
/// at instantiation, so they may come from modules loaded later.
/// </summary>
public sealed class Template
{
    private Template(string name, string source, ObjectNode root)
    {
        Name = name;
        Source = source;
        Root = root;
    }

    /// <summary>The template's name (its path without extension).</summary>
    public string Name { get; }

    /// <summary>Where it came from, used in error messages.</summary>
    public string Source { get; }

    /// <summary>The stored root object.</summary>
    public ObjectNode Root { get; }

    /// <summary>Parses a template document.</summary>
    /// <exception cref="InvalidDataException">The document is malformed; the message names the source and the problem.</exception>
    public static Template Parse(string name, ReadOnlyMemory<byte> bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(source);
        var element = DocumentReader.ParseRoot(bytes, source);
        return new Template(name, source, DocumentReader.ReadObject(element, source, "root"));
    }

    /// <summary>
    /// Makes a new object tree: under the parent, or as a root of the active scene. Creation hooks of its
    /// components run after every field is set, if the new object is active in the hierarchy.
    /// </summary>
    /// <exception cref="InvalidDataException">The template names an unknown type or field, or a bad value.</exception>
    public SceneObject Instantiate(SceneObject? parent = null) => ObjectBuilder.BuildOne(Root, parent, Source);

    /// <summary>Makes a new object tree and names its root.</summary>
    public SceneObject Instantiate(string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ObjectBuilder.BuildOne(Root with { Name = name }, parent, Source);
    }
}
