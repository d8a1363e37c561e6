using System.Reflection;
using System.Runtime.Loader;

namespace Orvel.HotCode;

/// <summary>
/// Registry of supplementary metadata images: each image is validated as a managed assembly image, matched
/// against an assembly the process runs, and its identity recorded. Thread-safe.
/// </summary>
public sealed class MetadataRegistry
{
    private readonly object _gate = new();
    private readonly Dictionary<string, RegisteredMetadata> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Func<string, Assembly?> _findRunning;
    private readonly Func<string, bool> _isAvailable;

    /// <summary>The process-wide registry the launcher registers into.</summary>
    public static MetadataRegistry Shared { get; } = new();

    /// <summary>Creates a registry that matches images against the default load context and the platform's assembly list.</summary>
    public MetadataRegistry()
        : this(RunningAssemblies.Find, RunningAssemblies.IsAvailable)
    {
    }

    internal MetadataRegistry(Func<string, Assembly?> findRunning, Func<string, bool> isAvailable)
    {
        _findRunning = findRunning;
        _isAvailable = isAvailable;
    }

    /// <summary>Number of registered images.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _byName.Count;
            }
        }
    }

    /// <summary>A snapshot of the registered images, ordered by name.</summary>
    public IReadOnlyList<RegisteredMetadata> Registered
    {
        get
        {
            lock (_gate)
            {
                return _byName.Values.OrderBy(r => r.Identity.Name, StringComparer.OrdinalIgnoreCase).ToArray();
            }
        }
    }

    /// <summary>Validates and registers one supplementary metadata image.</summary>
    /// <param name="image">The image bytes (a managed assembly).</param>
    /// <param name="mode">How the image must match the running assembly of the same name.</param>
    /// <returns>A result code; this never throws for bad input.</returns>
    /// <remarks>Exact mode needs the running build's module version id, so it may load a platform assembly that
    /// nothing has loaded yet; superset mode only consults the platform's assembly list.</remarks>
    public MetadataLoadResult Register(ReadOnlySpan<byte> image, MetadataMatchMode mode)
    {
        if (mode is not (MetadataMatchMode.Exact or MetadataMatchMode.Superset))
        {
            return MetadataLoadResult.InvalidMode;
        }

        if (!ModuleImage.TryReadIdentity(image, out ModuleIdentity? identity) || identity is null)
        {
            return MetadataLoadResult.InvalidImage;
        }

        if (identity.Kind != ModuleKind.Assembly)
        {
            return MetadataLoadResult.NotAnAssembly;
        }

        MetadataLoadResult match = MatchRunning(identity, mode);
        if (match != MetadataLoadResult.Ok)
        {
            return match;
        }

        lock (_gate)
        {
            if (_byName.TryGetValue(identity.Name, out RegisteredMetadata? existing))
            {
                return existing.Identity.Mvid == identity.Mvid
                    ? MetadataLoadResult.AlreadyRegistered
                    : MetadataLoadResult.Conflict;
            }

            _byName.Add(identity.Name, new RegisteredMetadata(identity, mode, image.Length));
            return MetadataLoadResult.Ok;
        }
    }

    /// <summary>Whether an image for the assembly name is registered.</summary>
    public bool IsRegistered(string assemblyName)
    {
        ArgumentNullException.ThrowIfNull(assemblyName);
        lock (_gate)
        {
            return _byName.ContainsKey(assemblyName);
        }
    }

    /// <summary>Looks up the registered image for an assembly name.</summary>
    public bool TryGetRegistered(string assemblyName, out RegisteredMetadata? registered)
    {
        ArgumentNullException.ThrowIfNull(assemblyName);
        lock (_gate)
        {
            return _byName.TryGetValue(assemblyName, out registered);
        }
    }

    private MetadataLoadResult MatchRunning(ModuleIdentity identity, MetadataMatchMode mode)
    {
        Assembly? running = _findRunning(identity.Name);
        if (mode == MetadataMatchMode.Superset)
        {
            return running is not null || _isAvailable(identity.Name)
                ? MetadataLoadResult.Ok
                : MetadataLoadResult.NoMatchingAssembly;
        }

        if (running is null && _isAvailable(identity.Name))
        {
            running = LoadFromDefault(identity.Name);
        }

        if (running is null)
        {
            return MetadataLoadResult.NoMatchingAssembly;
        }

        return running.ManifestModule.ModuleVersionId == identity.Mvid
            ? MetadataLoadResult.Ok
            : MetadataLoadResult.BuildMismatch;
    }

    private static Assembly? LoadFromDefault(string name)
    {
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
