/*
 * Feeds assembly images to MetadataRegistry and checks both the returned code and what the
 * registry holds afterwards. An image is matched by name to an assembly that is running or
 * available; Exact also demands the same build, while Superset accepts another one. Refusals come
 * back as result codes, not exceptions, and must leave the entries unchanged. The last test ties
 * the identity read from raw bytes to the one the runtime reports after loading.
 */
using Microsoft.CodeAnalysis;

namespace Orvel.HotCode.Tests;

public class MetadataRegistryTests
{
    /// <summary>
    /// Reads the file of the assembly that defines T, so the image is the very build the process
    /// runs. List&lt;int&gt; leads to the core library and CipherMachine to the library under test.
    /// </summary>
    private static byte[] RunningImage<T>() => File.ReadAllBytes(typeof(T).Assembly.Location);

    [Fact]
    public void SupersetRegistersAFrameworkImageOnceAndRecordsItsIdentity()
    {
        var registry = new MetadataRegistry();
        byte[] image = RunningImage<List<int>>();

        // The second call with the same bytes must report the duplicate and add no entry, which
        // Assert.Single confirms further down.
        Assert.Equal(MetadataLoadResult.Ok, registry.Register(image, MetadataMatchMode.Superset));
        Assert.Equal(MetadataLoadResult.AlreadyRegistered, registry.Register(image, MetadataMatchMode.Superset));

        var running = typeof(List<int>).Assembly;
        RegisteredMetadata entry = Assert.Single(registry.Registered);
        Assert.Equal(running.GetName().Name, entry.Identity.Name);
        Assert.Equal(running.GetName().Version, entry.Identity.Version);
        // The module version id tells two builds apart even when name and version agree, so it is
        // the value that the Exact mode can rely on.
        Assert.Equal(running.ManifestModule.ModuleVersionId, entry.Identity.Mvid);
        Assert.Equal(image.Length, entry.ImageLength);
        Assert.Equal(MetadataMatchMode.Superset, entry.Mode);
        Assert.True(registry.IsRegistered(running.GetName().Name!));
    }

    [Fact]
    public void SupersetAcceptsAnotherBuildOfARunningAssemblyButExactDoesNot()
    {
        // Another build under the name of a running assembly: same name, different module version id.
        byte[] otherBuild = ModuleCompiler.Compile("Orvel.HotCode", "namespace Orvel.HotCode { public class Extra {} }");

        // Each of these three calls gets a new registry, so no result depends on an image
        // registered earlier.
        Assert.Equal(MetadataLoadResult.BuildMismatch, new MetadataRegistry().Register(otherBuild, MetadataMatchMode.Exact));
        Assert.Equal(MetadataLoadResult.Ok, new MetadataRegistry().Register(RunningImage<CipherMachine>(), MetadataMatchMode.Exact));
        Assert.Equal(MetadataLoadResult.Ok, new MetadataRegistry().Register(otherBuild, MetadataMatchMode.Superset));

        var registry = new MetadataRegistry();
        Assert.Equal(MetadataLoadResult.Ok, registry.Register(RunningImage<CipherMachine>(), MetadataMatchMode.Superset));
        // Superset alone would accept this build, as shown above. It is refused here because the
        // name is already taken by an image with a different module version id, and the first
        // entry stays.
        Assert.Equal(MetadataLoadResult.Conflict, registry.Register(otherBuild, MetadataMatchMode.Superset));
        Assert.Equal(typeof(CipherMachine).Assembly.ManifestModule.ModuleVersionId, Assert.Single(registry.Registered).Identity.Mvid);
    }

    [Fact]
    public void SupersetMatchesAnAvailableAssemblyWithoutLoadingIt()
    {
        // An assembly the platform list names but nothing has loaded yet.
        var registry = new MetadataRegistry(_ => null, n => n == "Some.Platform.Lib");
        // The registry above is given two lookups: the first finds no running assembly, the second
        // knows this one name as available. Ok can therefore come only from the second.
        byte[] image = ModuleCompiler.Compile("Some.Platform.Lib", "public class P {}");
        Assert.Equal(MetadataLoadResult.Ok, registry.Register(image, MetadataMatchMode.Superset));
    }

    public static TheoryData<string, byte[], MetadataMatchMode, MetadataLoadResult> Cases()
    {
        // A good image, used whole for the undefined mode, so that InvalidMode cannot be blamed on
        // the bytes, and cut short for the damaged cases.
        byte[] real = RunningImage<CipherMachine>();
        return new TheoryData<string, byte[], MetadataMatchMode, MetadataLoadResult>
        {
            { "empty", [], MetadataMatchMode.Superset, MetadataLoadResult.InvalidImage },
            { "text", "not an image"u8.ToArray(), MetadataMatchMode.Superset, MetadataLoadResult.InvalidImage },
            { "truncated", real[..(real.Length / 2)], MetadataMatchMode.Superset, MetadataLoadResult.InvalidImage },
            // Whole metadata, the end of the last section missing.
            { "cut short", real[..^16], MetadataMatchMode.Superset, MetadataLoadResult.InvalidImage },
            { "bare module", ModuleCompiler.Compile("Bare", "public class B {}", OutputKind.NetModule), MetadataMatchMode.Superset, MetadataLoadResult.NotAnAssembly },
            { "unknown assembly, superset", ModuleCompiler.Compile("Nobody.Runs.This", "public class N {}"), MetadataMatchMode.Superset, MetadataLoadResult.NoMatchingAssembly },
            { "unknown assembly, exact", ModuleCompiler.Compile("Nobody.Runs.This", "public class N {}"), MetadataMatchMode.Exact, MetadataLoadResult.NoMatchingAssembly },
            { "undefined mode", real, (MetadataMatchMode)42, MetadataLoadResult.InvalidMode },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void RefusedImagesReturnTheirCodeAndRegisterNothing(string label, byte[] image, MetadataMatchMode mode, MetadataLoadResult expected)
    {
        var registry = new MetadataRegistry();
        // Compares inside Assert.True instead of using Assert.Equal because that overload takes a
        // message, and the label then names the failing case.
        Assert.True(expected == registry.Register(image, mode), label);
        Assert.Equal(0, registry.Count);
    }

    [Fact]
    public void IdentityIsReadFromTheImage()
    {
        byte[] image = ModuleCompiler.Compile(
            ModuleCompiler.UniqueName("Versioned"),
            "[assembly: System.Reflection.AssemblyVersion(\"1.2.3.4\")] public class V {}");
        // Reads the identity from the bytes without loading the assembly, which is why the load
        // comes only afterwards.
        ModuleIdentity identity = ModuleImage.ReadIdentity(image);
        Assert.Equal(new Version(1, 2, 3, 4), identity.Version);
        Assert.Equal(ModuleKind.Assembly, identity.Kind);

        CodeModule module = new CodeLoader().LoadModule(image);
        // The runtime's own id for the loaded module serves as an independent check of the parsed
        // one. The last line then requires the loader to report an equal identity.
        Assert.Equal(module.Assembly.ManifestModule.ModuleVersionId, identity.Mvid);
        Assert.Equal(identity, module.Identity);
    }
}
