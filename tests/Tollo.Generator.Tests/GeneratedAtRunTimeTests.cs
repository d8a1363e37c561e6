using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;
using Xunit.Sdk;

namespace Tollo.Generator.Tests;

/// <summary>
/// The round-trip, hostile-data and measured-write tests run a second time on a copy of themselves and their types
/// compiled while the tests run, with the generator as this process loaded it. The build's own copy was generated
/// when this project compiled; this one shows that the generator in hand gives code that compiles and behaves alike.
/// </summary>
public class GeneratedAtRunTimeTests
{
    private const string Name = "Replayed.Generator.Tests";

    private static readonly Type[] Replayed = [typeof(RoundTripTests), typeof(HostileDataTests), typeof(SizedWriteTests)];

    private static readonly Lazy<Assembly> Module = new(Load);

    /// <summary>Every test of the replayed classes, one row per data row of a theory.</summary>
    public static TheoryData<string, string, int> Cases
    {
        get
        {
            TheoryData<string, string, int> cases = new();
            foreach (Type type in Replayed)
            {
                foreach (MethodInfo method in TestsOf(type))
                {
                    int rows = Rows(method).Count;
                    for (int row = 0; row < rows; row++)
                    {
                        cases.Add(type.Name, method.Name, row);
                    }
                }
            }

            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task BehavesAsTheBuildsOwnCopy(string type, string test, int row)
    {
        MethodInfo original = TestsOf(Replayed.Single(t => t.Name == type)).Single(m => m.Name == test);
        Type copy = Module.Value.GetType(Name + "." + type, throwOnError: true)!;
        MethodInfo method = copy.GetMethod(test)!;
        try
        {
            object? result = method.Invoke(method.IsStatic ? null : Activator.CreateInstance(copy), Rows(original)[row]);
            if (result is Task task)
            {
                await task;
            }
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private static IEnumerable<MethodInfo> TestsOf(Type type) =>
        type.GetMethods().Where(m => m.GetCustomAttribute<FactAttribute>() is not null).OrderBy(m => m.Name, StringComparer.Ordinal);

    private static List<object?[]> Rows(MethodInfo method)
    {
        var rows = method.GetCustomAttributes<DataAttribute>().SelectMany(a => a.GetData(method)).ToList();
        return method.GetCustomAttribute<TheoryAttribute>() is null ? [[]] : rows;
    }

    private static Assembly Load()
    {
        Assembly self = typeof(GeneratedAtRunTimeTests).Assembly;
        List<string> sources =
        [
            "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq;" +
            " global using System.Threading; global using System.Threading.Tasks; global using Xunit;",
        ];
        foreach (string resource in self.GetManifestResourceNames().Where(r => r.StartsWith("Replayed/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using StreamReader reader = new(self.GetManifestResourceStream(resource)!);
            // Its own names, so its type ids and registrations stand apart from the build's copy in this process.
            sources.Add(reader.ReadToEnd().Replace("Tollo.Generator.Tests", Name, StringComparison.Ordinal)
                .Replace("Tollo_Generator_Tests", Name.Replace('.', '_'), StringComparison.Ordinal));
        }

        byte[] image = DynamicModuleTests.Compile(Name, [.. sources]);
        return new AssemblyLoadContext(Name).LoadFromStream(new MemoryStream(image));
    }
}
