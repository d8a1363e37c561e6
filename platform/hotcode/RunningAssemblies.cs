using System.Reflection;
using System.Runtime.Loader;

namespace Orvel.HotCode;

/// <summary>What the default load context runs or can load: the assemblies the process shares with its modules.</summary>
internal static class RunningAssemblies
{
    private static readonly Lazy<HashSet<string>> TrustedNames = new(ReadTrustedNames);

    /// <summary>The default context's loaded assembly of this name, or null.</summary>
    public static Assembly? Find(string name)
    {
        foreach (Assembly assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return assembly;
            }
        }

        return null;
    }

    /// <summary>
    /// Whether the default context can load an assembly of this name from the platform's list, which names
    /// every framework and application assembly; answering needs no load.
    /// </summary>
    public static bool IsAvailable(string name) => TrustedNames.Value.Contains(name);

    private static HashSet<string> ReadTrustedNames()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
        {
            foreach (string path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                names.Add(Path.GetFileNameWithoutExtension(path));
            }
        }

        return names;
    }
}
