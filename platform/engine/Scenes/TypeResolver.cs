using System.Collections.Concurrent;
using System.Reflection;

namespace Orvel.Engine.Scenes;

/// <summary>
/// Finds types named by documents in every module loaded into the process, including modules loaded
/// from bytes after start-up. Found types are cached; a name not found is looked up again next time.
/// </summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The type with the full name ("Namespace.Type", nested types with '+'), optionally qualified by a
    /// module name ("Namespace.Type, Module"); null when no loaded module has it.
    /// </summary>
    public static Type? Find(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (Cache.TryGetValue(typeName, out var cached))
        {
            return cached;
        }
        string name = typeName;
        string? assemblyName = null;
        int comma = typeName.IndexOf(',');
        if (comma >= 0)
        {
            name = typeName[..comma].Trim();
            assemblyName = typeName[(comma + 1)..].Trim();
            int next = assemblyName.IndexOf(',');
            if (next >= 0)
            {
                assemblyName = assemblyName[..next].Trim();
            }
        }
        Type? found = null;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        // Later modules first, so a module loaded at run time can supply a type by its own name.
        for (int i = assemblies.Length - 1; i >= 0 && found == null; i--)
        {
            var assembly = assemblies[i];
            if (assemblyName != null && !string.Equals(assembly.GetName().Name, assemblyName, StringComparison.Ordinal))
            {
                continue;
            }
            found = TryGetType(assembly, name);
        }
        if (found != null)
        {
            Cache[typeName] = found;
        }
        return found;
    }

    private static Type? TryGetType(Assembly assembly, string name)
    {
        try
        {
            return assembly.GetType(name, throwOnError: false);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }
}
