/*
 * Turns C# source text into in-memory assembly images, so tests can hand freshly built modules to
 * code that loads assemblies from bytes. EntrySource is plain text until a caller passes it to
 * Compile with an assembly name, which UniqueName can supply. Compile parses the source, binds it
 * against the shared References array and returns the emitted bytes. That array is built on first
 * use and kept for the life of the process, so only the first compilation pays for it.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Orvel.Engine.Async;

namespace Orvel.Core.Tests.Launcher.HotCode;

/// <summary>Compiles small hot-update modules to real assembly images.</summary>
internal static class TestModules
{
    /// <summary>
    /// An entry type with one method per result kind the launcher distinguishes. Every method counts its calls in
    /// <c>Calls</c> (by name) and marks in <c>Finished</c> when its work has ended.
    /// </summary>
    public const string EntrySource = """
        using System;
        using System.Collections.Generic;
        using System.Threading.Tasks;
        using Orvel.Engine.Async;

        namespace HotUpdate.Code
        {
            public class EntryPoint
            {
                public static readonly Dictionary<string, int> Calls = new();
                public static readonly HashSet<string> Finished = new();

                private static void Called(string name) => Calls[name] = Calls.TryGetValue(name, out int n) ? n + 1 : 1;

                public static async GameTask RunGame()
                {
                    Called(nameof(RunGame));
                    await GameTask.NextFrame();
                    await GameTask.NextFrame();
                    Finished.Add(nameof(RunGame));
                }

                public static async ValueTask RunValueTask()
                {
                    Called(nameof(RunValueTask));
                    await GameTask.NextFrame();
                    await GameTask.NextFrame();
                    Finished.Add(nameof(RunValueTask));
                }

                public static async Task RunTask()
                {
                    Called(nameof(RunTask));
                    await GameTask.NextFrame();
                    await GameTask.NextFrame();
                    Finished.Add(nameof(RunTask));
                }

                public static int Plain()
                {
                    Called(nameof(Plain));
                    Finished.Add(nameof(Plain));
                    return 42;
                }

                // Declared as a task with a result: called, not awaited.
                public static async Task<int> TaskWithResult()
                {
                    Called(nameof(TaskWithResult));
                    await GameTask.NextFrame();
                    Finished.Add(nameof(TaskWithResult));
                    return 1;
                }

                public static void Throws()
                {
                    Called(nameof(Throws));
                    throw new InvalidOperationException("entry exploded");
                }

                public static async GameTask FailsLater()
                {
                    Called(nameof(FailsLater));
                    await GameTask.NextFrame();
                    throw new InvalidOperationException("failed a frame later");
                }

                public static int TakesArgument(int value)
                {
                    Called(nameof(TakesArgument));
                    return value;
                }

                public static void Twice() => Called(nameof(Twice));

                public static void Twice(int value) => Called(nameof(Twice));

                public void NotStatic() => Called(nameof(NotStatic));

                internal static void NotPublic() => Called(nameof(NotPublic));
            }

            public static class NoEntry
            {
                public static int Other() => 0;
            }
        }
        """;

    /// <summary>
    /// Lazy runs the factory once even when several tests compile at the same time; the others wait
    /// for its result. If the factory throws, the same exception is thrown again on later use.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
    {
        // The host passes the runtime its assembly list in this one string, split by semicolon on
        // Windows and colon elsewhere. Modules therefore compile against what the test process
        // itself runs on. The compiler's own assemblies are left out, so module source cannot use
        // their types.
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            .Where(p => !Path.GetFileName(p).StartsWith("Microsoft.CodeAnalysis", StringComparison.OrdinalIgnoreCase))
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
        // EntrySource needs GameTask, so its assembly must be among the references. The set
        // ignores the path if the host list already holds it.
        paths.Add(typeof(GameTask).Assembly.Location);
        // ToArray runs the query here, so later compilations reuse these reference objects instead
        // of reading the files again.
        return paths.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    });

    /// <summary>A process-unique assembly name (the code loader keeps one build per name).</summary>
    public static string UniqueName(string stem) => stem + "_" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Returns a new image for each call. Source with errors ends in an exception that lists them,
    /// so a caller never receives a broken image.
    /// </summary>
    public static byte[] Compile(string assemblyName, string source)
    {
        // Library output needs no Main method, which EntrySource does not have.
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));
        using var output = new MemoryStream();
        // Emit reports bad source through the result and does not throw, so Success must be
        // checked before the stream is used.
        var result = compilation.Emit(output);
        if (!result.Success)
        {
            // Diagnostics also holds warnings, which do not stop a build, so the message keeps
            // errors only.
            throw new InvalidOperationException("Test module failed to compile: "
                + string.Join(Environment.NewLine, result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }
        // ToArray copies from the start of the stream whatever its position, so no rewind is
        // needed.
        return output.ToArray();
    }
}
