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
    // Weak keys: a collectible module loaded at run time can still be unloaded.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Assembly, (StartupHookAttribute Hook, MethodInfo Method)[]> Found = new();

    /// <summary>Runs the not-yet-run hooks of a stage found in the loaded modules.</summary>
    public static void Run(StartupStage stage) => Run(stage, AppDomain.CurrentDomain.GetAssemblies());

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
                foreach (var (hook, method) in HooksOf(assembly))
                {
                    if (hook.Stage != stage || !Ran.Add(method))
                    {
                        continue;
                    }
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
        foreach (var stage in stages)
        {
            Run(stage, [assembly]);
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

    /// <summary>
    /// The hooks of a module, of every stage, found once per module. The module's metadata is read directly, so
    /// only the marked methods are materialised rather than every type and method of the module.
    /// </summary>
    private static (StartupHookAttribute Hook, MethodInfo Method)[] HooksOf(Assembly assembly)
    {
        if (Found.TryGetValue(assembly, out var known))
        {
            return known;
        }
        var hooks = new List<(StartupHookAttribute, MethodInfo)>();
        if (ReferencesEngine(assembly))
        {
            foreach (var method in MarkedMethods(assembly))
            {
                var hook = method.GetCustomAttribute<StartupHookAttribute>();
                if (hook != null)
                {
                    hooks.Add((hook, method));
                }
            }
        }
        var result = hooks.ToArray();
        Found.AddOrUpdate(assembly, result);
        return result;
    }

    private static IEnumerable<MethodInfo> MarkedMethods(Assembly assembly)
    {
        var tokens = new List<int>();
        if (!TryFindMarkedMethodTokens(assembly, tokens))
        {
            return ScanMethods(assembly);
        }
        var methods = new List<MethodInfo>(tokens.Count);
        foreach (int token in tokens)
        {
            try
            {
                if (assembly.ManifestModule.ResolveMethod(token) is MethodInfo { IsStatic: true } method)
                {
                    methods.Add(method);
                }
            }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException)
            {
                // A method whose declaring type cannot load is skipped, as the type scan skips such types.
            }
        }
        return methods;
    }

    /// <summary>Method tokens carrying an attribute named like <see cref="StartupHookAttribute"/>, read from the module's metadata.</summary>
    private static unsafe bool TryFindMarkedMethodTokens(Assembly assembly, List<int> tokens)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
        {
            return false;
        }
        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.CustomAttributes)
        {
            var attribute = reader.GetCustomAttribute(handle);
            if (attribute.Parent.Kind == HandleKind.MethodDefinition && IsHookAttribute(reader, attribute.Constructor))
            {
                tokens.Add(MetadataTokens.GetToken(attribute.Parent));
            }
        }
        return true;
    }

    private static bool IsHookAttribute(MetadataReader reader, EntityHandle constructor)
    {
        EntityHandle type = constructor.Kind switch
        {
            HandleKind.MemberReference => reader.GetMemberReference((MemberReferenceHandle)constructor).Parent,
            HandleKind.MethodDefinition => reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType(),
            _ => default,
        };
        (StringHandle name, StringHandle space) = type.Kind switch
        {
            HandleKind.TypeReference => (reader.GetTypeReference((TypeReferenceHandle)type).Name, reader.GetTypeReference((TypeReferenceHandle)type).Namespace),
            HandleKind.TypeDefinition => (reader.GetTypeDefinition((TypeDefinitionHandle)type).Name, reader.GetTypeDefinition((TypeDefinitionHandle)type).Namespace),
            _ => (default, default),
        };
        return !name.IsNil
            && reader.StringComparer.Equals(name, nameof(StartupHookAttribute))
            && reader.StringComparer.Equals(space, typeof(StartupHookAttribute).Namespace!);
    }

    private static IEnumerable<MethodInfo> ScanMethods(Assembly assembly)
    {
        foreach (var type in LoadableTypes(assembly))
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.IsDefined(typeof(StartupHookAttribute), inherit: false))
                {
                    yield return method;
                }
            }
        }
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
