using System.Reflection;
using System.Reflection.Emit;
using Orvel.Engine.Hooks;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Tests.Scenes;

/// <summary>
/// Emits a module with a component type ("Late.Counter", public int field "Value") and a start-up hook,
/// and loads it from its bytes, as the hot-code loader does.
/// </summary>
public static class LateModule
{
    private static readonly Lazy<Assembly> Loaded = new(Build);

    public static int HookRuns;

    public static Assembly Assembly => Loaded.Value;

    public static void RecordHook() => HookRuns++;

    private static Assembly Build()
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("LateModule"), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("LateModule");
        var type = module.DefineType("Late.Counter", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(SceneComponent));
        type.DefineField("Value", typeof(int), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();

        // A start-up hook in the late module that records itself in LateModule.HookRuns.
        var hooks = module.DefineType("Late.Hooks", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
        var method = hooks.DefineMethod("Install", MethodAttributes.Private | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        method.SetCustomAttribute(new CustomAttributeBuilder(
            typeof(StartupHookAttribute).GetConstructor([typeof(StartupStage)])!, [StartupStage.AfterAssembliesLoaded]));
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Call, typeof(LateModule).GetMethod(nameof(RecordHook))!);
        il.Emit(OpCodes.Ret);
        hooks.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return Assembly.Load(stream.ToArray());
    }
}
