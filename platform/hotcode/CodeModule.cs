using System.Reflection;
using System.Runtime.Loader;

namespace Orvel.HotCode;

/// <summary>A code module loaded from bytes: the assembly, its identity and type lookup.</summary>
public sealed class CodeModule
{
    private readonly AssemblyLoadContext _context;
    private readonly CodeLoader _loader;
    private int _unloaded;

    internal CodeModule(Assembly assembly, ModuleIdentity identity, AssemblyLoadContext context, CodeLoader loader)
    {
        Assembly = assembly;
        Identity = identity;
        _context = context;
        _loader = loader;
    }

    /// <summary>The loaded assembly.</summary>
    public Assembly Assembly { get; }

    /// <summary>Name, version and module version id of the image.</summary>
    public ModuleIdentity Identity { get; }

    /// <summary>The module's assembly name.</summary>
    public string Name => Identity.Name;

    /// <summary>Whether the module can be unloaded.</summary>
    public bool IsCollectible => _context.IsCollectible;

    /// <summary>Whether <see cref="Unload"/> has been called.</summary>
    public bool IsUnloaded => Volatile.Read(ref _unloaded) != 0;

    /// <summary>Finds a type by its full name (nested types use '+'); null when the module has none.</summary>
    public Type? FindType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        return Assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
    }

    /// <summary>
    /// Starts unloading a collectible module; the memory goes once nothing references its types.
    /// The loader then accepts a new build of the same name.
    /// </summary>
    /// <exception cref="InvalidOperationException">The module was not loaded as collectible.</exception>
    public void Unload()
    {
        if (!IsCollectible)
        {
            throw new InvalidOperationException("The module was not loaded as collectible.");
        }

        if (Interlocked.Exchange(ref _unloaded, 1) != 0)
        {
            return;
        }

        _loader.Forget(this);
        _context.Unload();
    }
}
