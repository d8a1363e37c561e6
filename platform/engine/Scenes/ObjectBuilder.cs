using Orvel.Engine.Scene;

namespace Orvel.Engine.Scenes;

/// <summary>
/// Makes scene objects from document nodes. The whole tree is built with creation hooks held back, every
/// field and reference is set, and only then are the components created (depth-first, in order). A
/// failure destroys what was built, so no half-made tree remains.
/// </summary>
internal static class ObjectBuilder
{
    /// <summary>Builds root objects into a scene with their creation hooks held back; <see cref="Finish"/> releases them.</summary>
    internal static List<SceneObject> BuildRoots(IReadOnlyList<ObjectNode> nodes, LoadedScene scene, string source)
    {
        var roots = new List<SceneObject>(nodes.Count);
        var references = new List<MemberWriter.PendingReference>();
        try
        {
            for (int i = 0; i < nodes.Count; i++)
            {
                var root = new SceneObject(nodes[i].Name, scene) { Constructing = true };
                roots.Add(root);
                Fill(root, nodes[i], source, $"objects[{i}]", references);
            }
            foreach (var reference in references)
            {
                MemberWriter.Resolve(reference, FindInRoots(roots, reference.Path), source);
            }
        }
        catch
        {
            foreach (var root in roots)
            {
                SceneObject.DestroyImmediate(root);
            }
            throw;
        }
        return roots;
    }

    /// <summary>Ends construction: the components of active objects are created, depth-first in order.</summary>
    internal static void Finish(List<SceneObject> roots)
    {
        foreach (var root in roots)
        {
            root.Constructing = false;
        }
        foreach (var root in roots)
        {
            root.CreateWaitingComponents();
        }
    }

    /// <summary>Builds one object (a template instance) under a parent, or as a root of the active scene.</summary>
    internal static SceneObject BuildOne(ObjectNode node, SceneObject? parent, string source)
    {
        var root = parent != null ? new SceneObject(node.Name, parent) : new SceneObject(node.Name);
        root.Constructing = true;
        var references = new List<MemberWriter.PendingReference>();
        try
        {
            Fill(root, node, source, "root", references);
            foreach (var reference in references)
            {
                // Template references are relative to the template's root; "" or "." is the root itself.
                var found = reference.Path is "" or "." ? root : root.Find(reference.Path);
                MemberWriter.Resolve(reference, found, source);
            }
        }
        catch
        {
            SceneObject.DestroyImmediate(root);
            throw;
        }
        root.Constructing = false;
        root.CreateWaitingComponents();
        return root;
    }

    private static void Fill(SceneObject obj, ObjectNode node, string source, string where, List<MemberWriter.PendingReference> references)
    {
        obj.SetActiveFlag(node.Active);
        obj.LocalPosition = node.Position;
        obj.LocalScale = node.Scale;
        for (int i = 0; i < node.Components.Count; i++)
        {
            var c = node.Components[i];
            string at = $"{where} \"{node.Name}\" components[{i}]";
            var type = TypeResolver.Find(c.TypeName)
                ?? throw DocumentReader.Fail(source, $"{at}: unknown component type '{c.TypeName}'");
            SceneComponent component;
            try
            {
                component = SceneObject.CreateComponent(type);
            }
            catch (ArgumentException e)
            {
                throw DocumentReader.Fail(source, $"{at}: {e.Message.TrimEnd('.')}", e);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                throw DocumentReader.Fail(source, $"{at}: constructing '{type.FullName}' failed: {e.InnerException.Message}", e.InnerException);
            }
            obj.Attach(component);
            MemberWriter.Apply(component, c.Fields, source, at, references);
        }
        for (int i = 0; i < node.Children.Count; i++)
        {
            var child = new SceneObject(node.Children[i].Name, obj);
            Fill(child, node.Children[i], source, $"{where}.children[{i}]", references);
        }
    }

    private static SceneObject? FindInRoots(List<SceneObject> roots, string path)
    {
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        foreach (var root in roots)
        {
            if (rootName.SequenceEqual(root.Name))
            {
                var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
                if (found != null)
                {
                    return found;
                }
            }
        }
        // A scene may also point at objects that already exist, such as ones kept across scenes.
        return SceneManager.FindObject(path);
    }
}
