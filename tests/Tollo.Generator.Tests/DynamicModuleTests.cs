/*
 * Tests the generator end to end: C# text is compiled with it in memory, the image is loaded into
 * an AssemblyLoadContext, and the loaded types are driven by reflection. Compile calls
 * RunGenerator, insists on a clean result and returns the image; the test that expects a
 * diagnostic calls RunGenerator itself. Tests that write or read values first invoke the module's
 * generated Init methods they need, because registration happens there. The module's types are
 * unknown when this project is compiled, so RoundTrip, RoundTripAs and ReadAs turn a run-time Type
 * into the type argument of the library's generic calls.
 */
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Tollo.Core;

namespace Tollo.Generator.Tests;

/// <summary>A module compiled with the generator, loaded from bytes, registers its types through its generated Init().</summary>
public class DynamicModuleTests
{
    /// <summary>
    /// Three shapes in one module: an open base, a sealed subtype and a sealed class with no base.
    /// Several tests share it and look up its types and fields by string, so a rename here shows up
    /// only as a failed lookup at run time.
    /// </summary>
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

    /// <summary>
    /// Declares the hook attribute and its stage enum under the full names the hook test checks, so
    /// the module compiles without the engine. Apart from the module's name, adding this source is
    /// the only difference between the module that gets a hook and the one that gets none.
    /// </summary>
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

    /// <summary>
    /// For modules that depend on nothing but the framework and the library.
    /// </summary>
    internal static byte[] Compile(string assemblyName, params string[] sources) => Compile(assemblyName, [], sources);

    /// <summary>
    /// Each entry of modules is the image of a module compiled earlier, which the new one may refer
    /// to. The result is an image ready for LoadFromStream; no file is written.
    /// </summary>
    internal static byte[] Compile(string assemblyName, byte[][] modules, params string[] sources)
    {
        (Compilation output, IReadOnlyList<Diagnostic> generatorDiagnostics) = RunGenerator(assemblyName, modules, sources);
        // Any diagnostic from the generator fails here, whatever its severity, so sources meant to
        // be rejected have to go through RunGenerator instead.
        Assert.Empty(generatorDiagnostics);

        using MemoryStream stream = new();
        // Errors in the generated code surface only now: running the generator reports the
        // generator's own diagnostics, not those of compiling its output.
        var result = output.Emit(stream);
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));

        // Modules (this repository among them) build with warnings as errors: the generated code must raise none.
        // The generator's files follow the sources in the output.
        var generated = output.SyntaxTrees.Skip(sources.Length).ToHashSet();
        // Only warnings located in generated trees count; the hand-written test sources may raise
        // their own. A diagnostic with no source tree gives null, which is not in the set, and is
        // passed over.
        Assert.Empty(result.Diagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning && generated.Contains(d.Location.SourceTree!)));
        return stream.ToArray();
    }

    /// <summary>
    /// Returns the compilation with the generated trees added, and the generator's diagnostics
    /// unjudged. Nothing is emitted, so a caller can examine a rejected source without building it.
    /// </summary>
    private static (Compilation Output, IReadOnlyList<Diagnostic> Diagnostics) RunGenerator(string assemblyName, byte[][] modules, params string[] sources)
    {
        // The host's list of assembly paths for the running process, joined by the platform's path
        // separator. Compiling against these matches the module to the framework it is then loaded
        // into.
        string[] platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var references = platform.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
        // The library is taken from the copy this process has loaded, so the signatures the module
        // is compiled against are those it meets at run time.
        references.Add(MetadataReference.CreateFromFile(typeof(Writer).Assembly.Location));
        // References are made straight from the bytes, so a module compiled a moment ago can serve
        // as a dependency.
        references.AddRange(modules.Select(m => MetadataReference.CreateFromImage(m)));
        var compilation = CSharpCompilation.Create(
            assemblyName,
            sources.Select(s => CSharpSyntaxTree.ParseText(s, new CSharpParseOptions(LanguageVersion.Latest))),
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));

        // The input compilation is immutable and stays as it was; the one with the generated trees
        // comes back through output.
        CSharpGeneratorDriver.Create(new TolloGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out var generatorDiagnostics);
        return (output, generatorDiagnostics);
    }

    /// <summary>
    /// Follows one module through its whole life: refused before registration, written and read
    /// after it, then checked for the ids, metadata and public methods the generator adds.
    /// </summary>
    [Fact]
    public void LoadedModuleRegistersItsTypesAndRoundTrips()
    {
        byte[] image = Compile("Game.Hot-Update", ModuleSource);
        // A context of its own keeps the module separate and lets it be unloaded. The context has
        // no copy of the library, so that reference falls back to the default context: module and
        // test share one Writer type and one set of registrations.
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
            // The dot in Game.Hot-Update stays a separator, while the hyphen, which no identifier
            // may hold, becomes an underscore: Game.Hot_Update.TolloGen.
            Assert.Equal("Game.Hot_Update.TolloGen", TolloHelper.GetGeneratedNamespace(hero));
            // Writing and reading are registered by separate classes, so both are initialised.
            // This has to follow the failed call above, which would otherwise find the type
            // registered.
            serializer.GetMethod("Init")!.Invoke(null, null);
            deserializer.GetMethod("Init")!.Invoke(null, null);

            // Name and Hp are declared on Unit; GetField also finds inherited public fields, so
            // they can be set through Hero.
            hero.GetField("Name")!.SetValue(value, "Ana");
            hero.GetField("Hp")!.SetValue(value, 30);
            hero.GetField("Level")!.SetValue(value, 7);

            // Null items take one byte each: a list of them is no more than the data holds.
            Type item = module.GetType("Game.Logic.Item")!;
            // List<Item> can only be closed at run time, and the non-generic IList is how the test
            // fills it.
            var items = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(item))!;
            items.Add(null);
            items.Add(null);
            items.Add(null);
            hero.GetField("Items")!.SetValue(value, items);
            byte[] bytes = TolloSerializer.Serialize(value);

            // Read back by type id alone, then through the base type's run-time handle.
            object? back = TolloDeserializer.Deserialize(bytes, null);
            Assert.IsType(hero, back);
            Assert.Equal(("Ana", 30, 7), ((string)hero.GetField("Name")!.GetValue(back)!, (int)hero.GetField("Hp")!.GetValue(back)!, (int)hero.GetField("Level")!.GetValue(back)!));
            Assert.Equal([null, null, null], ((System.Collections.IList)hero.GetField("Items")!.GetValue(back)!).Cast<object?>());
            Assert.IsType(hero, TolloDeserializer.Deserialize(bytes, unit));

            // The type ids a team refers to are named after the types; only the derived type has a base.
            Type ids = module.GetType("Game.Hot_Update.TolloGen.TolloTypeConst")!;
            // The data opens with the type id in four bytes, which must equal the generated
            // constant. The dots of Game.Logic.Hero become underscores in its name.
            Assert.Equal(BitConverter.ToInt32(bytes, 0), (int)ids.GetField("Game_Logic_Hero")!.GetValue(null)!);
            Assert.NotNull(ids.GetField("Game_Logic_Unit"));
            Assert.Equal((true, false, false), (TolloTypeMetadata.HasBaseType(hero), TolloTypeMetadata.HasBaseType(unit), TolloTypeMetadata.HasBaseType(item)));

            // The forwarding methods of public types are public, so other modules can call them.
            Assert.NotNull(serializer.GetMethod("Serialize", [hero, typeof(Writer).MakeByRefType()]));
            Assert.NotNull(deserializer.GetMethod("Deserialize", [hero.MakeByRefType(), typeof(Reader).MakeByRefType()]));

            // Without the engine in its references the module gets no start-up hook attribute.
            Assert.Empty(serializer.GetMethod("InitRuntime")!.GetCustomAttributes(false));
        }
        finally
        {
            // In a finally block so that a failed assertion unloads the context too. Unload only
            // starts the process; the memory is released once nothing refers to the module any
            // more.
            context.Unload();
        }
    }

    /// <summary>
    /// Covers the case where the attribute exists, here declared in the module's own source; the
    /// round-trip test above covers its absence. Both generated classes must carry it. Init is not
    /// invoked, as only metadata is examined.
    /// </summary>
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
                // Single also rejects a second attribute. The attribute's type exists only in the
                // loaded module, so it is compared by full name and its stage by text.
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

    /// <summary>
    /// Boss lives in a different module from its base Unit, so the code generated for Unit was
    /// compiled without knowing of it. Only registration at run time can connect the two.
    /// </summary>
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
            // Loaded into the same context as the base module, so that the reference to Game.Base
            // resolves to the assembly loaded just before and both modules see one Unit type.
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
            // Item is sealed and belongs to the base module, so this checks a plain member whose
            // type comes from elsewhere, with no subtype involved.
            Assert.Equal(3, (int)item.GetField("Id")!.GetValue(arena.GetField("Prize")!.GetValue(back))!);

            // The same Boss with Unit as the type argument: the declared type is the base on both
            // the writing and the reading side, yet a Boss must come back.
            object asUnit = typeof(DynamicModuleTests).GetMethod(nameof(RoundTripAs), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(unit).Invoke(null, [champion])!;
            Assert.IsType(boss, asUnit);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// One module holds all the shapes, and each block below checks one rule: subtype members, null
    /// keys, a base outside inheritance, and the choice of constructor.
    /// </summary>
    [Fact]
    public void ModuleCompiledAtRunTimeWritesEachShapeAsItsRulesSay()
    {
        byte[] image = Compile("Game.Shapes", """
            using Tollo.Core;

            namespace Game.Shapes
            {
                [TolloType]
                public class Unit { public int Hp; }

                [TolloType]
                public sealed class Hero : Unit { public int Level; }

                [TolloType]
                public sealed class Party { public Unit Leader; }

                [TolloType]
                public sealed class Book { public System.Collections.Generic.Dictionary<string, Unit> ByName; }

                [TolloType(allowInheritance: false)]
                public class Stats { public int A; }

                [TolloType]
                public sealed class MoreStats : Stats { public int B; }

                [TolloType]
                public sealed class Named
                {
                    public Named() { }

                    public Named(string name) => Name = name ?? throw new System.ArgumentNullException(nameof(name));

                    public string Name;
                }

                [TolloType]
                public sealed class Pair
                {
                    public Pair(int a) : this(a, "none") { }

                    public Pair(int a, string b) { A = a; B = b; }

                    public int A { get; }

                    public string B { get; }
                }
            }
            """);
        AssemblyLoadContext context = new("shapes", isCollectible: true);
        try
        {
            Assembly module = context.LoadFromStream(new MemoryStream(image));
            foreach (string name in new[] { "Game.Shapes.TolloGen.Serializer", "Game.Shapes.TolloGen.Deserializer" })
            {
                module.GetType(name)!.GetMethod("Init")!.Invoke(null, null);
            }

            Type T(string name) => module.GetType("Game.Shapes." + name)!;
            // Needs a parameterless constructor and sets fields only; a property name would find
            // no field and fail. Pair has neither, so it is created with constructor arguments
            // below.
            object New(string name, params (string Member, object? Value)[] members)
            {
                object value = Activator.CreateInstance(T(name))!;
                foreach ((string member, object? v) in members)
                {
                    T(name).GetField(member)!.SetValue(value, v);
                }

                return value;
            }

            // Tries a field first, then a property. A field that holds null also falls through to
            // the property lookup, so this suits members known to have a value; the null Name
            // below is read with GetField directly.
            object Get(object value, string member) =>
                value.GetType().GetField(member)?.GetValue(value) ?? value.GetType().GetProperty(member)!.GetValue(value)!;

            // A member of a base type of this module holds a subtype and reads back as one.
            object party = RoundTrip(T("Party"), New("Party", ("Leader", New("Hero", ("Hp", 5), ("Level", 6)))));
            object leader = Get(party, "Leader");
            Assert.IsType(T("Hero"), leader);
            Assert.Equal((5, 6), ((int)Get(leader, "Hp"), (int)Get(leader, "Level")));

            // A null text key (01, one entry, key 00, value 00000000) is damaged data, reported as the library's error.
            MethodInfo read = typeof(DynamicModuleTests).GetMethod(nameof(ReadAs), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(T("Book"));
            TargetInvocationException e = Assert.Throws<TargetInvocationException>(() => read.Invoke(null, [new byte[] { 1, 0x80, 0, 0, 1, 0, 0, 0, 0, 0 }]));
            Assert.Contains("null dictionary key", Assert.IsType<TolloException>(e.InnerException).Message, StringComparison.Ordinal);

            // Under a base that takes no part in inheritance there is no type id: a presence byte, then the members.
            Assert.Equal([1, 1, 0, 0, 0, 2, 0, 0, 0], TolloSerializer.Serialize(New("MoreStats", ("A", 1), ("B", 2))));

            // The parameterless constructor is the one used where there is one; its other constructor refuses null.
            Assert.Null(T("Named").GetField("Name")!.GetValue(RoundTrip(T("Named"), Activator.CreateInstance(T("Named"))!)));

            // Without one, the widest constructor whose parameters all name members, so none of them is lost.
            object pair = RoundTrip(T("Pair"), Activator.CreateInstance(T("Pair"), 3, "three")!);
            // The one-argument constructor would have left B as "none", so "three" proves that the
            // two-argument one was chosen.
            Assert.Equal((3, "three"), ((int)Get(pair, "A"), (string)Get(pair, "B")));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// The ids must avoid three reserved values, and writer and reader must agree on the
    /// replacement. Other names would pass as well but leave the special case untested.
    /// </summary>
    [Fact]
    public void NamesWhoseHashIsAReservedIdStillGetAnIdOfTheirOwn()
    {
        // Their names hash to 0 (null), -1 (no id) and int.MinValue (an empty cache slot) in turn.
        string[] names = ["T9Arfxq", "TuXwe85", "TtpMrlb"];
        // The classes are left unsealed: such a type may have subtypes, so its data begins with a
        // type id, which the loop below reads from the first four bytes.
        byte[] image = Compile("Game.Ids", "using Tollo.Core;\nnamespace Game.Ids\n{\n" +
            string.Concat(names.Select(n => "[TolloType] public class " + n + " { public int V; }\n")) + "}\n");
        AssemblyLoadContext context = new("ids", isCollectible: true);
        try
        {
            Assembly module = context.LoadFromStream(new MemoryStream(image));
            foreach (string name in new[] { "Game.Ids.TolloGen.Serializer", "Game.Ids.TolloGen.Deserializer" })
            {
                module.GetType(name)!.GetMethod("Init")!.Invoke(null, null);
            }

            foreach (string name in names)
            {
                Type type = module.GetType("Game.Ids." + name)!;
                object value = Activator.CreateInstance(type)!;
                type.GetField("V")!.SetValue(value, 42);
                byte[] bytes = TolloSerializer.Serialize(value);
                Assert.DoesNotContain(BitConverter.ToInt32(bytes, 0), new[] { 0, -1, int.MinValue });

                // Found again by its id alone.
                object back = TolloDeserializer.Deserialize(bytes, null)!;
                Assert.IsType(type, back);
                Assert.Equal(42, (int)type.GetField("V")!.GetValue(back)!);
            }
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// Actor passes Compile because its own module can reach the internal setter. The error arises
    /// only for Npc, which inherits the member in a module that cannot.
    /// </summary>
    [Fact]
    public void MarkedBaseMemberOfAnotherModuleThatCannotBeSetIsReported()
    {
        byte[] baseImage = Compile("Game.Actors", """
            using Tollo.Core;

            namespace Game.Actors
            {
                [TolloType]
                public class Actor { [TolloMember] public int Id { get; internal set; } }
            }
            """);
        (_, IReadOnlyList<Diagnostic> diagnostics) = RunGenerator("Game.Town", [baseImage], """
            using Tollo.Core;

            namespace Game.Town
            {
                [TolloType]
                public sealed class Npc : Game.Actors.Actor { public int Mood; }
            }
            """);

        // The setter is internal to the other module, whose member has no place in this module's source.
        Diagnostic d = Assert.Single(diagnostics);
        // The message names Npc, the type being generated, and not Actor, where the member is
        // declared.
        Assert.Equal("TOLLO006", d.Id);
        Assert.Contains("'Id' of 'Game.Town.Npc'", d.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes and reads value with type as the declared type, which may be a base of the value's
    /// own class. A failure inside arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static object RoundTrip(Type type, object value) =>
        typeof(DynamicModuleTests).GetMethod(nameof(RoundTripAs), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type).Invoke(null, [value])!;

    /// <summary>
    /// Pins the nesting limit at its exact edge with hand-made bytes. Nothing is written, so only
    /// the Deserializer is initialised.
    /// </summary>
    [Fact]
    public void ModuleCompiledAtRunTimeCountsTheNestingOfItsSelfReferentialType()
    {
        byte[] image = Compile("Game.Chains", """
            using Tollo.Core;

            namespace Game.Chains
            {
                [TolloType]
                public sealed class Link { public int Value; public Link Next; }

                [TolloType]
                public sealed class Chain { public Link Head; }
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
            // 256 links take 256 × 5 + 1 = 1281 bytes and are read; the 257th link goes over the
            // limit. The closing 00 is a null Next and does not count as a level.
            Assert.NotNull(read.Invoke(null, [Chain(256)]));
            TargetInvocationException e = Assert.Throws<TargetInvocationException>(() => read.Invoke(null, [Chain(257)]));
            Assert.Equal(256, Assert.IsType<TolloNestingLimitException>(e.InnerException).Limit);

            // What holds the chain cannot meet itself again, so it takes none of the depth.
            MethodInfo readChain = typeof(DynamicModuleTests).GetMethod(nameof(ReadAs), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(module.GetType("Game.Chains.Chain")!);
            // One more 01 in front is the presence byte of Chain itself. Were the holder counted,
            // its 256 links would make 257 levels and this read would fail.
            Assert.NotNull(readChain.Invoke(null, [(byte[])[1, .. Chain(256)]]));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// Gives reflection a single method to find by name, as Deserialize itself is overloaded. Tests
    /// use it to feed in bytes that no writer produced.
    /// </summary>
    private static T? ReadAs<T>(byte[] data) => TolloDeserializer.Deserialize<T>(data);

    /// <summary>
    /// T is the declared type on both sides, so the data is read under the same rules it was
    /// written with, whatever the value's run-time type.
    /// </summary>
    private static T RoundTripAs<T>(T value) => TolloDeserializer.Deserialize<T>(TolloSerializer.Serialize(value))!;
}
