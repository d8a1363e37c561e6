using System.Reflection;
using System.Runtime.Loader;

namespace Orvel.HotCode;

/// <summary>
/// The load context of one hot-loaded module. Every reference resolves to an assembly the process already
/// runs: modules loaded by the same loader first, then the default context. Returning null hands the name to
/// the default context, so a framework assembly is never loaded a second time into this context.
/// </summary>
internal sealed class ModuleLoadContext : AssemblyLoadContext
{
    private readonly CodeLoader _loader;

    public ModuleLoadContext(string name, bool collectible, CodeLoader loader)
        : base("Orvel.HotCode:" + name, collectible)
    {
        _loader = loader;
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        string? name = assemblyName.Name;
        if (name is null)
        {
            return null;
        }

        if (_loader.TryGetLoaded(name, out CodeModule? module) && module is not null)
        {
            return module.Assembly;
        }

        return RunningAssemblies.Find(name);
    }
}
