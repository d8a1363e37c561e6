using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Tollo.Core;

namespace Tollo.Generator.Tests;

/// <summary>A module compiled with the generator, loaded from bytes, registers its types through its generated Init().</summary>
public class DynamicModuleTests
{
    private const string ModuleSource = """
        using System.Collections.Generic;
        using Tollo.Core;

        namespace Game.Logic
        {
            [TolloType]
            public class Unit { public string Name; public int Hp; public List<Item> Items; }

            [TolloType]
            public sealed class Hero : Unit { public int Level; }

            [TolloType]
            public sealed class Item { public int Id; public float Weight; }
        }
        """;

    private const string HookSource = """
        namespace Orvel.Engine.Hooks
        {
            public enum StartupStage { BeforeFirstSceneLoad }

            [System.AttributeUsage(System.AttributeTargets.Method)]
            public sealed class StartupHookAttribute : System.Attribute
            {
                public StartupHookAttribute(StartupStage stage) => Stage = stage;

                public StartupStage Stage { get; }
            }
        }
        """;

    internal static byte[] Compile(string assemblyName, params string[] sources) => Compile(assemblyName, [], sources);

    internal static byte[] Compile(string assemblyName, byte[][] modules, params string[] sources)
    {
        string[] platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var references = platform.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
        references.Add(MetadataReference.CreateFromFile(typeof(Writer).Assembly.Location));
        references.AddRange(modules.Select(m => MetadataReference.CreateFromImage(m)));
        var compilation = CSharpCompilation.Create(
            assemblyName,
            sources.Select(s => CSharpSyntaxTree.ParseText(s, new CSharpParseOptions(LanguageVersion.Latest))),
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));

        CSharpGeneratorDriver.Create(new TolloGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out var generatorDiagnostics);
        Assert.Empty(generatorDiagnostics);

        using MemoryStream stream = new();
        var result = output.Emit(stream);
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        return stream.ToArray();
    }

    [Fact]
    public void LoadedModuleRegistersItsTypesAndRoundTrips()
    {
        byte[] image = Compile("Game.Hot-Update", ModuleSource);
        AssemblyLoadContext context = new("hot-update", isCollectible: true);
        try
        {
            Assembly module = context.LoadFromStream(new MemoryStream(image));
            Type hero = module.GetType("Game.Logic.Hero")!;
            Type unit = module.GetType("Game.Logic.Unit")!;

            // Not registered yet: the boxed entry point knows nothing of the type.
            object value = Activator.CreateInstance(hero)!;
            Assert.Throws<TolloException>(() => TolloSerializer.Serialize(value));

            // The generated namespace follows the module's name.
            Type serializer = module.GetType("Game.Hot_Update.TolloGen.Serializer")!;
            Type deserializer = module.GetType("Game.Hot_Update.TolloGen.Deserializer")!;
            Assert.Equal("Game.Hot_Update.TolloGen", TolloHelper.GetGeneratedNamespace(hero));
            serializer.GetMethod("Init")!.Invoke(null, null);
            deserializer.GetMethod("Init")!.Invoke(null, null);

            hero.GetField("Name")!.SetValue(value, "Ana");
            hero.GetField("Hp")!.SetValue(value, 30);
            hero.GetField("Level")!.SetValue(value, 7);
            byte[] bytes = TolloSerializer.Serialize(value);

            // Read back by type id alone, then through the base type's run-time handle.
            object? back = TolloDeserializer.Deserialize(bytes, null);
            Assert.IsType(hero, back);
            Assert.Equal(("Ana", 30, 7), ((string)hero.GetField("Name")!.GetValue(back)!, (int)hero.GetField("Hp")!.GetValue(back)!, (int)hero.GetField("Level")!.GetValue(back)!));
            Assert.IsType(hero, TolloDeserializer.Deserialize(bytes, unit));

            // Without the engine in its references the module gets no start-up hook attribute.
            Assert.Empty(serializer.GetMethod("InitRuntime")!.GetCustomAttributes(false));
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void StartupHookIsEmittedOnlyWhenTheEngineAttributeIsReferenced()
    {
        AssemblyLoadContext context = new("hooked", isCollectible: true);
        try
        {
            Assembly module = context.LoadFromStream(new MemoryStream(Compile("Hooked", ModuleSource, HookSource)));
            foreach (string name in new[] { "Hooked.TolloGen.Serializer", "Hooked.TolloGen.Deserializer" })
            {
                MethodInfo init = module.GetType(name)!.GetMethod("InitRuntime")!;
                object hook = Assert.Single(init.GetCustomAttributes(false));
                Assert.Equal("Orvel.Engine.Hooks.StartupHookAttribute", hook.GetType().FullName);
                Assert.Equal("BeforeFirstSceneLoad", hook.GetType().GetProperty("Stage")!.GetValue(hook)!.ToString());
            }
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void SubtypeInAnotherModuleRegistersUnderTheBaseAndRoundTrips()
    {
        byte[] baseImage = Compile("Game.Base", ModuleSource);
        byte[] modImage = Compile("Game.Mod", [baseImage], """
            using Tollo.Core;

            namespace Game.Mod
            {
                [TolloType]
                public sealed class Boss : Game.Logic.Unit { public int Rage; }

                [TolloType]
                public sealed class Arena { public Game.Logic.Unit Champion; public Game.Logic.Item Prize; }
            }
            """);
        AssemblyLoadContext context = new("two-modules", isCollectible: true);
        try
        {
            Assembly baseModule = context.LoadFromStream(new MemoryStream(baseImage));
            Assembly modModule = context.LoadFromStream(new MemoryStream(modImage));
            foreach (string name in new[] { "Game.Base.TolloGen.Serializer", "Game.Base.TolloGen.Deserializer" })
            {
                baseModule.GetType(name)!.GetMethod("Init")!.Invoke(null, null);
            }

            foreach (string name in new[] { "Game.Mod.TolloGen.Serializer", "Game.Mod.TolloGen.Deserializer" })
            {
                modModule.GetType(name)!.GetMethod("Init")!.Invoke(null, null);
            }

            Type unit = baseModule.GetType("Game.Logic.Unit")!;
            Type boss = modModule.GetType("Game.Mod.Boss")!;
            Type arena = modModule.GetType("Game.Mod.Arena")!;
            object champion = Activator.CreateInstance(boss)!;
            boss.GetField("Name")!.SetValue(champion, "Grim");
            boss.GetField("Rage")!.SetValue(champion, 9);
            object value = Activator.CreateInstance(arena)!;
            arena.GetField("Champion")!.SetValue(value, champion);
            Type item = baseModule.GetType("Game.Logic.Item")!;
            object prize = Activator.CreateInstance(item)!;
            item.GetField("Id")!.SetValue(prize, 3);
            arena.GetField("Prize")!.SetValue(value, prize);

            // The base type's dispatch (in the other module) finds the subtype by its id, member and top level alike.
            object back = typeof(DynamicModuleTests).GetMethod(nameof(RoundTripAs), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(arena).Invoke(null, [value])!;
            object read = arena.GetField("Champion")!.GetValue(back)!;
            Assert.IsType(boss, read);
            Assert.Equal(("Grim", 9), ((string)boss.GetField("Name")!.GetValue(read)!, (int)boss.GetField("Rage")!.GetValue(read)!));
            Assert.Equal(3, (int)item.GetField("Id")!.GetValue(arena.GetField("Prize")!.GetValue(back))!);

            object asUnit = typeof(DynamicModuleTests).GetMethod(nameof(RoundTripAs), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(unit).Invoke(null, [champion])!;
            Assert.IsType(boss, asUnit);
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void ModuleCompiledAtRunTimeCountsTheNestingOfItsSelfReferentialType()
    {
        byte[] image = Compile("Game.Chains", """
            using Tollo.Core;

            namespace Game.Chains
            {
                [TolloType]
                public sealed class Link { public int Value; public Link Next; }
            }
            """);
        AssemblyLoadContext context = new("chains", isCollectible: true);
        try
        {
            Assembly module = context.LoadFromStream(new MemoryStream(image));
            module.GetType("Game.Chains.TolloGen.Deserializer")!.GetMethod("Init")!.Invoke(null, null);
            Type link = module.GetType("Game.Chains.Link")!;
            MethodInfo read = typeof(DynamicModuleTests).GetMethod(nameof(ReadAs), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(link);

            // Presence byte 01 and a four-byte value per link, then 00 for the end of the chain.
            static byte[] Chain(int links) => [.. Enumerable.Repeat<byte[]>([1, 0, 0, 0, 0], links).SelectMany(b => b), 0];
            Assert.NotNull(read.Invoke(null, [Chain(256)]));
            TargetInvocationException e = Assert.Throws<TargetInvocationException>(() => read.Invoke(null, [Chain(257)]));
            Assert.Equal(256, Assert.IsType<TolloNestingLimitException>(e.InnerException).Limit);
        }
        finally
        {
            context.Unload();
        }
    }

    private static T? ReadAs<T>(byte[] data) => TolloDeserializer.Deserialize<T>(data);

    private static T RoundTripAs<T>(T value) => TolloDeserializer.Deserialize<T>(TolloSerializer.Serialize(value))!;
}
