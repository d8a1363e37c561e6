/*
 * Turns C# source strings into assembly images held in memory, using Roslyn, so nothing is written
 * to disk. Both compile paths share one lazily built set of references: the runtime's own
 * assemblies plus this test assembly and the one that defines CipherMachine. Compile can also
 * reference images it produced earlier and reports compiler errors in its exception, while
 * CompileWithSymbols makes a debug build and returns a portable PDB beside the image.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orvel.HotCode.Tests;

/// <summary>Compiles C# source into real module images for the loader tests.</summary>
internal static class ModuleCompiler
{
    private static readonly Lazy<MetadataReference[]> PlatformReferences = new(() =>
    {
        // The runtime host supplies this list as one string joined by the platform's path
        // separator. The set ignores case, so adding the two assemblies below has no effect when
        // the list already names them.
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            .Where(p => !Path.GetFileName(p).StartsWith("Microsoft.CodeAnalysis", StringComparison.OrdinalIgnoreCase))
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
        paths.Add(typeof(ModuleCompiler).Assembly.Location);
        paths.Add(typeof(CipherMachine).Assembly.Location);
        return paths.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    });

    public static byte[] Compile(string assemblyName, string source, params byte[][] moduleReferences) =>
        Compile(assemblyName, source, OutputKind.DynamicallyLinkedLibrary, moduleReferences);

    public static byte[] Compile(string assemblyName, string source, OutputKind kind, params byte[][] moduleReferences)
    {
        IEnumerable<MetadataReference> references = PlatformReferences.Value
            .Concat(moduleReferences.Select(bytes => (MetadataReference)MetadataReference.CreateFromImage(bytes)));
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            references,
            new CSharpCompilationOptions(kind, nullableContextOptions: NullableContextOptions.Enable));
        using var output = new MemoryStream();
        var result = compilation.Emit(output);
        if (!result.Success)
        {
            throw new InvalidOperationException(
                "Test module failed to compile: " + string.Join(Environment.NewLine, result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }

        return output.ToArray();
    }

    public static (byte[] Image, byte[] Pdb) CompileWithSymbols(string assemblyName, string source, string path)
    {
        // The path becomes the document name in the PDB. The encoding must be given, because
        // Roslyn refuses to emit debug information for source text without one.
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source, path: path, encoding: System.Text.Encoding.UTF8)],
            PlatformReferences.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Debug));
        using var output = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = compilation.Emit(output, pdb, options: new Microsoft.CodeAnalysis.Emit.EmitOptions(debugInformationFormat: Microsoft.CodeAnalysis.Emit.DebugInformationFormat.PortablePdb));
        Assert.True(result.Success);
        return (output.ToArray(), pdb.ToArray());
    }

    /// <summary>
    /// Appends the first eight hex digits of a new GUID, so "Protected" becomes something like
    /// "Protected_3f9a1c07".
    /// </summary>
    public static string UniqueName(string stem) => stem + "_" + Guid.NewGuid().ToString("N")[..8];

}
