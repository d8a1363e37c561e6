/*
 * Compiles small assemblies in memory and runs them through CodeLoader to pin down its rules. A
 * module loads outside the default context yet shares types with the running process and with
 * modules loaded before it. One name stands for one build until a collectible module is unloaded.
 * Bad, bare or altered images are refused with a specific exception and leave nothing loaded.
 * Loaded assemblies stay visible to the whole process, so most tests take their module names from
 * ModuleCompiler.UniqueName.
 */
using System.Runtime.Loader;
using System.Security.Cryptography;

namespace Orvel.HotCode.Tests;

public class CodeLoaderTests
{
    /// <summary>
    /// Implements the test project's own IGreeter and returns a framework List&lt;int&gt;, so one
    /// module can prove type identity against both. The nested class is there for the lookup by
    /// nested name.
    /// </summary>
    private const string GreeterSource = """
        using System.Collections.Generic;
        namespace HotMod
        {
            public sealed class Greeter : Orvel.HotCode.Tests.IGreeter
            {
                public string Greet(string name) => "hi " + name;
                public static List<int> Numbers() => new List<int> { 1, 2, 3 };
                public static class Inner { public static int Value => 7; }
            }
        }
        """;

    [Fact]
    public void LoadedModuleResolvesFrameworkTypesToTheRunningAssemblies()
    {
        var loader = new CodeLoader();
        string name = ModuleCompiler.UniqueName("Greeter");
        CodeModule module = loader.LoadModule(ModuleCompiler.Compile(name, GreeterSource));

        Type? greeter = module.FindType("HotMod.Greeter");
        Assert.NotNull(greeter);
        Assert.Equal(name, module.Name);
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(module.Assembly));

        // Same type identity: the module's interface is the test's interface, its List<int> the process's List<int>.
        Assert.Same(typeof(IGreeter), greeter.GetInterfaces().Single());
        Assert.Same(typeof(List<int>), greeter.GetMethod("Numbers")!.ReturnType);
        // The cast succeeds only if the module was bound to the very IGreeter this test uses; a
        // second copy of the assembly would make it throw.
        var instance = (IGreeter)Activator.CreateInstance(greeter)!;
        Assert.Equal("hi you", instance.Greet("you"));
        Assert.Equal([1, 2, 3], (List<int>)greeter.GetMethod("Numbers")!.Invoke(null, null)!);

        // Nested types are named with a plus sign, as in reflection. The two lookups after it show
        // that an unknown name gives null instead of an exception and that case matters.
        Assert.Equal(7, module.FindType("HotMod.Greeter+Inner")!.GetProperty("Value")!.GetValue(null));
        Assert.Null(module.FindType("HotMod.Missing"));
        Assert.Null(module.FindType("hotmod.greeter"));
    }

    [Fact]
    public void ModuleReferencingAnotherLoadedModuleGetsThatSameCopy()
    {
        var loader = new CodeLoader();
        byte[] baseImage = ModuleCompiler.Compile(ModuleCompiler.UniqueName("Base"), "namespace B { public class Animal { public virtual string Sound => \"...\"; } }");
        // The base image is passed as a compile reference, so the derived module names it as a
        // dependency that has to be resolved at load time.
        byte[] derivedImage = ModuleCompiler.Compile(
            ModuleCompiler.UniqueName("Derived"),
            "namespace D { public class Cat : B.Animal { public override string Sound => \"meow\"; } }",
            baseImage);

        // The base goes first so that it is already held when the derived module asks for it.
        CodeModule baseModule = loader.LoadModule(baseImage);
        CodeModule derived = loader.LoadModule(derivedImage);

        Assert.Same(baseModule.FindType("B.Animal"), derived.FindType("D.Cat")!.BaseType);
        Assert.Equal(2, loader.LoadedModules.Count);
    }

    [Fact]
    public void SameBuildReturnsTheSameHandleAndADifferentBuildIsRefused()
    {
        var loader = new CodeLoader();
        string name = ModuleCompiler.UniqueName("Twice");
        byte[] first = ModuleCompiler.Compile(name, "public class A {}");
        // Same assembly name with one more field, so the name matches while the build does not.
        byte[] second = ModuleCompiler.Compile(name, "public class A { public int X; }");

        CodeModule module = loader.LoadModule(first);
        Assert.Same(module, loader.LoadModule(first));
        var ex = Assert.Throws<InvalidOperationException>(() => loader.LoadModule(second));
        Assert.Equal("A different build of this module is already loaded.", ex.Message);
        // The refused load must leave the first module in place, under the same handle.
        Assert.True(loader.TryGetLoaded(name, out CodeModule? held));
        Assert.Same(module, held);
    }

    [Fact]
    public void ImageNamedLikeARunningAssemblyIsRefused()
    {
        var loader = new CodeLoader();
        // The bytes are a perfectly valid assembly, so the refusal can come only from its name
        // being in use by the running process.
        byte[] copy = File.ReadAllBytes(typeof(CipherMachine).Assembly.Location);
        var ex = Assert.Throws<InvalidOperationException>(() => loader.LoadModule(copy));
        Assert.Equal("The module has the name of an assembly the process already runs.", ex.Message);
        Assert.Empty(loader.LoadedModules);
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        // The bad cases are cut from a real image, so they start out plausible: a third of the
        // file gets further into parsing than random bytes do, and the shortest piece has just the
        // first 128 bytes.
        byte[] real = ModuleCompiler.Compile("Truncated", "public class T {}");
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "garbage", Enumerable.Range(0, 512).Select(i => (byte)(i * 31)).ToArray() },
            { "truncated", real[..(real.Length / 3)] },
            { "headers only", real[..0x80] },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void BadImagesAreRefusedWithATypedError(string label, byte[] image)
    {
        var loader = new CodeLoader();
        Assert.Throws<InvalidModuleImageException>(() => loader.LoadModule(image));
        // The Try form has to report the same images by returning false, not by throwing as
        // LoadModule does.
        Assert.False(ModuleImage.TryReadIdentity(image, out _), label);
        Assert.Empty(loader.LoadedModules);
    }

    [Fact]
    public void BareModuleIsNotLoadable()
    {
        // A net module has metadata but no assembly manifest, so it has no assembly identity to
        // load under and gets its own message.
        byte[] netModule = ModuleCompiler.Compile("Bare", "public class M {}", Microsoft.CodeAnalysis.OutputKind.NetModule);
        var ex = Assert.Throws<InvalidModuleImageException>(() => new CodeLoader().LoadModule(netModule));
        Assert.Equal("The image is a bare module, not an assembly.", ex.Message);
    }

    [Fact]
    public void TamperedModuleNeverLoads()
    {
        var loader = new CodeLoader();
        string name = ModuleCompiler.UniqueName("Signed");
        byte[] image = ModuleCompiler.Compile(name, "public static class Entry { public static string Run() => \"genuine\"; }");
        byte[] hash = SHA256.HashData(image);

        // Change the string literal in the user-string heap: still a valid image, but not the one expected.
        byte[] tampered = (byte[])image.Clone();
        // String literals are stored as UTF-16 in the image, so the search uses the Unicode
        // encoding. A result of -1, meaning not found, fails the next check.
        int at = IndexOf(tampered, System.Text.Encoding.Unicode.GetBytes("genuine"));
        Assert.True(at > 0);
        // Overwrites the low byte of the first letter, turning "genuine" into "fenuine". The
        // length stays the same, so no offset in the image moves.
        tampered[at] = (byte)'f';
        // Shows that the altered image still parses, so the exception below must come from the
        // hash and not from a damaged file.
        Assert.True(ModuleImage.TryReadIdentity(tampered, out _));

        var ex = Assert.Throws<CodeIntegrityException>(() => loader.LoadModule(tampered, new CodeLoadOptions { ExpectedSha256 = hash }));
        Assert.Equal("The module image does not match its expected hash.", ex.Message);
        Assert.False(loader.TryGetLoaded(name, out _));
        // Looks through the whole process and not just the loader's own list, since an assembly
        // that was loaded and then rejected would still appear here.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);

        // The same loader then accepts the genuine image with the same hash, so the refused
        // attempt has not blocked the name.
        CodeModule module = loader.LoadModule(image, new CodeLoadOptions { ExpectedSha256 = hash });
        Assert.Equal("genuine", module.FindType("Entry")!.GetMethod("Run")!.Invoke(null, null));
    }

    [Fact]
    public void CollectibleModuleUnloadsAndANewBuildCanTakeItsName()
    {
        var loader = new CodeLoader();
        string name = ModuleCompiler.UniqueName("Reload");
        // Only a module loaded as collectible can be unloaded, which the end of the test confirms
        // with one that was not.
        CodeModule first = loader.LoadModule(ModuleCompiler.Compile(name, "public static class V { public static int N => 1; }"), new CodeLoadOptions { Collectible = true });
        Assert.True(first.IsCollectible);

        first.Unload();
        Assert.True(first.IsUnloaded);
        // The old handle stays usable only for asking its state; a type lookup through it throws,
        // and the name is free in the loader straight away.
        Assert.Throws<ObjectDisposedException>(() => first.FindType("V"));
        Assert.False(loader.TryGetLoaded(name, out _));

        CodeModule second = loader.LoadModule(ModuleCompiler.Compile(name, "public static class V { public static int N => 2; }"));
        // The value 2 proves that the new build answers and not a leftover of the first.
        Assert.Equal(2, second.FindType("V")!.GetProperty("N")!.GetValue(null));
        var ex = Assert.Throws<InvalidOperationException>(second.Unload);
        Assert.Equal("The module was not loaded as collectible.", ex.Message);
    }

    [Fact]
    public void SymbolsGiveStackTracesWithLines()
    {
        string name = ModuleCompiler.UniqueName("Symbols");
        (byte[] image, byte[] pdb) = ModuleCompiler.CompileWithSymbols(name, "public static class Boom {\n public static void Go() {\n throw new System.InvalidOperationException(\"x\");\n }\n}", "Boom.cs");
        CodeModule module = new CodeLoader().LoadModule(image, new CodeLoadOptions { Symbols = pdb });

        // Reflection wraps what the called method throws, so the trace with the file and line is
        // on the inner exception.
        var ex = Assert.Throws<System.Reflection.TargetInvocationException>(() => module.FindType("Boom")!.GetMethod("Go")!.Invoke(null, null));
        Assert.Contains("Boom.cs:line 3", ex.InnerException!.StackTrace);
    }

    /// <summary>
    /// Gives the position of the first match, or -1 when there is none.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
