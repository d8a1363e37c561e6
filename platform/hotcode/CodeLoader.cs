using System.Reflection;
using System.Security.Cryptography;

namespace Orvel.HotCode;

/// <summary>
/// Loads code modules from bytes into the running process. A module's references resolve to the assemblies
/// the process already runs, so its framework types are the very types the launcher and engine use.
/// Thread-safe.
/// </summary>
public sealed class CodeLoader
{
    private readonly object _gate = new();
    private readonly Dictionary<string, CodeModule> _modules = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The process-wide loader the launcher loads the hot-update module with.</summary>
    public static CodeLoader Shared { get; } = new();

    /// <summary>A snapshot of the modules this loader holds, ordered by name.</summary>
    public IReadOnlyList<CodeModule> LoadedModules
    {
        get
        {
            lock (_gate)
            {
                return _modules.Values.OrderBy(m => m.Name, StringComparer.OrdinalIgnoreCase).ToArray();
            }
        }
    }

    /// <summary>Loads a module from its image bytes.</summary>
    /// <param name="image">The assembly image.</param>
    /// <param name="options">Symbols, an expected hash, collectible loading; null for defaults.</param>
    /// <returns>The module; the same handle again when this very build is already loaded.</returns>
    /// <exception cref="InvalidModuleImageException">The bytes are not a managed assembly image.</exception>
    /// <exception cref="CodeIntegrityException">The image does not match <see cref="CodeLoadOptions.ExpectedSha256"/>.</exception>
    /// <exception cref="InvalidOperationException">
    /// A different build of the module is already loaded, or the name is that of an assembly the process already runs.
    /// </exception>
    public CodeModule LoadModule(ReadOnlySpan<byte> image, CodeLoadOptions? options = null)
    {
        options ??= new CodeLoadOptions();
        ModuleIdentity identity = ModuleImage.ReadIdentity(image);
        if (identity.Kind != ModuleKind.Assembly)
        {
            throw new InvalidModuleImageException("The image is a bare module, not an assembly.");
        }

        if (options.ExpectedSha256 is { } expected)
        {
            Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(image, actual);
            if (!CryptographicOperations.FixedTimeEquals(actual, expected))
            {
                throw new CodeIntegrityException("The module image does not match its expected hash.");
            }
        }

        lock (_gate)
        {
            if (_modules.TryGetValue(identity.Name, out CodeModule? existing))
            {
                if (existing.Identity.Mvid == identity.Mvid)
                {
                    return existing;
                }

                throw new InvalidOperationException("A different build of this module is already loaded.");
            }

            // A second copy of a framework assembly would split type identity between launcher and module.
            if (RunningAssemblies.Find(identity.Name) is not null || RunningAssemblies.IsAvailable(identity.Name))
            {
                throw new InvalidOperationException("The module has the name of an assembly the process already runs.");
            }

            var context = new ModuleLoadContext(identity.Name, options.Collectible, this);
            Assembly assembly;
            using (var imageStream = new MemoryStream(image.ToArray(), writable: false))
            using (MemoryStream? symbolStream = options.Symbols is null ? null : new MemoryStream(options.Symbols, writable: false))
            {
                assembly = context.LoadFromStream(imageStream, symbolStream);
            }

            var module = new CodeModule(assembly, identity, context, this);
            _modules.Add(identity.Name, module);
            return module;
        }
    }

    /// <summary>Finds a module this loader holds by assembly name.</summary>
    public bool TryGetLoaded(string name, out CodeModule? module)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            return _modules.TryGetValue(name, out module);
        }
    }

    internal void Forget(CodeModule module)
    {
        lock (_gate)
        {
            if (_modules.TryGetValue(module.Name, out CodeModule? held) && ReferenceEquals(held, module))
            {
                _modules.Remove(module.Name);
            }
        }
    }
}
