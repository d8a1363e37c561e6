using System.Reflection;
using System.Reflection.Emit;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Tests.Scenes;

/// <summary>Emits a module with one component type ("Late.Counter", public int field "Value") and loads it from its bytes.</summary>
public static class LateModule
{
    private static readonly Lazy<Assembly> Loaded = new(Build);

    public static Assembly Assembly => Loaded.Value;

    private static Assembly Build()
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("LateModule"), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("LateModule");
        var type = module.DefineType("Late.Counter", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(SceneComponent));
        type.DefineField("Value", typeof(int), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return Assembly.Load(stream.ToArray());
    }
}
