using System.Diagnostics;

namespace Orvel.Core.Tests.Encrypt;

/// <summary>Every cipher path in a fresh process with an instruction set switched off (read only at process start).</summary>
public class InstructionSetTests
{
    public static TheoryData<string, string, string> Settings => new()
    {
        // Setting, instruction-set flag the child must report, and its expected value (empty: as in this process).
        { string.Empty, string.Empty, string.Empty },
        { "DOTNET_PreferredVectorBitWidth=256", "Vector512", "False" },
        // The runtime ignores DOTNET_EnableAVX512F; DOTNET_EnableAVX512 switches the 512-bit sets off.
        { "DOTNET_EnableAVX512=0", "Avx512F", "False" },
        { "DOTNET_EnableAVX2=0", "Avx2", "False" },
        { "DOTNET_EnableHWIntrinsic=0", "Vector128", "False" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void EveryPathMatchesTheReferenceInAChildProcess(string setting, string flag, string expected)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(CipherPathChecks).Assembly.Location);
        info.ArgumentList.Add("--cipher-paths");
        if (setting.Length > 0)
        {
            string[] pair = setting.Split('=');
            info.Environment[pair[0]] = pair[1];
        }
        using var child = Process.Start(info)!;
        var stderr = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "the child process did not finish");
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {output}{stderr.Result}");

        string reported = output.Split('\n')[0].Trim();
        if (flag.Length == 0)
        {
            Assert.Equal(CipherPathChecks.InstructionSets, reported);
        }
        else
        {
            // A switch the runtime no longer reads would leave the path it names untested.
            Assert.Contains($"{flag}={expected}", reported.Split(' '));
        }
    }
}
