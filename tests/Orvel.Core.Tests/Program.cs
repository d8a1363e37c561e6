using Orvel.Core.Tests.Encrypt;

namespace Orvel.Core.Tests;

/// <summary>
/// The test assembly run as a program: <c>--cipher-paths</c> prints the instruction sets the runtime accelerates,
/// runs every cipher path check and exits with 0 when all pass. Tests start it with instruction sets switched off.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is not ["--cipher-paths"])
        {
            Console.Error.WriteLine("Usage: Orvel.Core.Tests --cipher-paths");
            return 2;
        }
        Console.WriteLine(CipherPathChecks.InstructionSets);
        string? failure = CipherPathChecks.All();
        Console.WriteLine(failure ?? "all cipher paths match");
        return failure == null ? 0 : 1;
    }
}
