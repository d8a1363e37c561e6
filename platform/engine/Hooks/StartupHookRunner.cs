using System.Reflection;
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
                if (!ReferencesEngine(assembly))
                {
                    continue;
                }
                foreach (var type in LoadableTypes(assembly))
                {
                    foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        var hook = method.GetCustomAttribute<StartupHookAttribute>();
                        if (hook == null || hook.Stage != stage || Ran.Contains(method))
                        {
                            continue;
                        }
                        Ran.Add(method);
                        due.Add((hook, method));
                    }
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
