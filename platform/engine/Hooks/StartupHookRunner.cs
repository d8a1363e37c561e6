using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Orvel.Engine.Diagnostics;

namespace Orvel.Engine.Hooks;

/// <summary>
/// Finds <see cref="StartupHookAttribute"/> methods in the loaded modules that reference the engine
/// and runs each at most once per process, whichever stage call reaches it first.
/// </summary>
public static class StartupHookRunner
{
    private static readonly object Gate = new();
    private static readonly HashSet<MethodInfo> Ran = new();
    private static readonly HashSet<StartupStage> StagesReached = new();
    private static readonly Dictionary<Assembly, List<(StartupHookAttribute Hook, MethodInfo Method)>> Found = new();

    /// <summary>
    /// Runs the not-yet-run hooks of a stage found in the loaded modules and in the engine-using modules
    /// they reference. The runtime loads a module only when code first touches it, so a framework library
    /// whose first use comes after start-up would otherwise never have its hooks run.
    /// </summary>
    public static void Run(StartupStage stage) => Run(stage, WithReferencedModules(AppDomain.CurrentDomain.GetAssemblies()));

    /// <summary>Runs the not-yet-run hooks of a stage found in the given modules.</summary>
    public static void Run(StartupStage stage, IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        List<(StartupHookAttribute Hook, MethodInfo Method)> due = new();
        lock (Gate)
        {
            StagesReached.Add(stage);
            foreach (var assembly in assemblies)
            {
                if (!ReferencesEngine(assembly))
                {
                    continue;
                }
                foreach (var (hook, method) in HooksOf(assembly))
                {
                    if (hook.Stage != stage || Ran.Contains(method))
                    {
                        continue;
                    }
                    Ran.Add(method);
                    due.Add((hook, method));
                }
            }
        }
        due.Sort((a, b) =>
        {
            int c = a.Hook.Order.CompareTo(b.Hook.Order);
            if (c == 0)
            {
                c = string.CompareOrdinal(a.Method.DeclaringType!.FullName, b.Method.DeclaringType!.FullName);
            }
            return c != 0 ? c : string.CompareOrdinal(a.Method.Name, b.Method.Name);
        });
        foreach (var (_, method) in due)
        {
            Invoke(method);
        }
    }

    /// <summary>
    /// Runs the hooks of a module loaded after start-up for every stage the engine has already
    /// passed, so a module loaded from bytes gets the same treatment as one present at start.
    /// </summary>
    public static void RunForLateAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        StartupStage[] stages;
        lock (Gate)
        {
            stages = [.. StagesReached.Order()];
        }
        var modules = WithReferencedModules([assembly]);
        foreach (var stage in stages)
        {
            Run(stage, modules);
        }
    }

    private static void Invoke(MethodInfo method)
    {
        if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
        {
            EngineLog.Error($"Start-up hook {method.DeclaringType?.FullName}.{method.Name} must be static and take no parameters; it was skipped.");
            return;
        }
        try
        {
            method.Invoke(null, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            EngineLog.Exception(e.InnerException);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>
    /// The given modules plus, transitively, every module that an engine-using one references, loaded now.
    /// Platform libraries are not walked: they cannot use the engine, and loading them early costs start-up time.
    /// </summary>
    private static List<Assembly> WithReferencedModules(IEnumerable<Assembly> roots)
    {
        var result = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        foreach (var root in roots)
        {
            if (seen.Add(root.FullName ?? root.GetName().Name ?? string.Empty))
            {
                result.Add(root);
                pending.Push(root);
            }
        }
        while (pending.Count > 0)
        {
            var assembly = pending.Pop();
            if (!ReferencesEngine(assembly))
            {
                continue;
            }
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (IsPlatformLibrary(reference) || !seen.Add(reference.FullName))
                {
                    continue;
                }
                Assembly loaded;
                try
                {
                    loaded = System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(assembly)?.LoadFromAssemblyName(reference)
                        ?? Assembly.Load(reference);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    continue;
                }
                if (!result.Contains(loaded))
                {
                    result.Add(loaded);
                    pending.Push(loaded);
                }
            }
        }
        return result;
    }

    private static bool IsPlatformLibrary(AssemblyName name)
    {
        string n = name.Name ?? string.Empty;
        return n is "mscorlib" or "netstandard" or "System" || n.StartsWith("System.", StringComparison.Ordinal)
            || n.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    private static bool ReferencesEngine(Assembly assembly)
    {
        if (assembly.IsDynamic)
        {
            return false;
        }
        if (assembly == typeof(StartupHookRunner).Assembly)
        {
            return true;
        }
        string engineName = typeof(StartupHookRunner).Assembly.GetName().Name!;
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == engineName)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The hook methods of a module, found once per module (callers hold <see cref="Gate"/>).</summary>
    private static List<(StartupHookAttribute Hook, MethodInfo Method)> HooksOf(Assembly assembly)
    {
        if (!Found.TryGetValue(assembly, out var hooks))
        {
            hooks = [];
            foreach (var method in MarkedMethods(assembly))
            {
                if (method.IsStatic && method.GetCustomAttribute<StartupHookAttribute>() is { } hook)
                {
                    hooks.Add((hook, method));
                }
            }
            Found[assembly] = hooks;
        }
        return hooks;
    }

    /// <summary>
    /// The methods a module marks with <see cref="StartupHookAttribute"/>, read from its metadata's attribute table:
    /// no type of the module is loaded to find them. A module without readable metadata is searched by reflection.
    /// </summary>
    private static unsafe List<MethodInfo> MarkedMethods(Assembly assembly)
    {
        var methods = new List<MethodInfo>();
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
        {
            foreach (var type in LoadableTypes(assembly))
            {
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (method.IsDefined(typeof(StartupHookAttribute), false))
                    {
                        methods.Add(method);
                    }
                }
            }
            return methods;
        }
        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.CustomAttributes)
        {
            var attribute = reader.GetCustomAttribute(handle);
            if (attribute.Parent.Kind == HandleKind.MethodDefinition && IsHookAttribute(reader, attribute.Constructor)
                && assembly.ManifestModule.ResolveMethod(MetadataTokens.GetToken(attribute.Parent)) is MethodInfo method)
            {
                methods.Add(method);
            }
        }
        return methods;
    }

    /// <summary>Whether an attribute constructor is <see cref="StartupHookAttribute"/>'s (referenced, or the engine's own).</summary>
    private static bool IsHookAttribute(MetadataReader reader, EntityHandle constructor)
    {
        StringHandle name;
        StringHandle space;
        if (constructor.Kind == HandleKind.MemberReference)
        {
            var parent = reader.GetMemberReference((MemberReferenceHandle)constructor).Parent;
            if (parent.Kind != HandleKind.TypeReference)
            {
                return false;
            }
            var type = reader.GetTypeReference((TypeReferenceHandle)parent);
            (name, space) = (type.Name, type.Namespace);
        }
        else if (constructor.Kind == HandleKind.MethodDefinition)
        {
            var type = reader.GetTypeDefinition(reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType());
            (name, space) = (type.Name, type.Namespace);
        }
        else
        {
            return false;
        }
        return reader.StringComparer.Equals(name, nameof(StartupHookAttribute)) && reader.StringComparer.Equals(space, typeof(StartupHookAttribute).Namespace!);
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return Array.FindAll(e.Types, t => t != null)!;
        }
    }
}
