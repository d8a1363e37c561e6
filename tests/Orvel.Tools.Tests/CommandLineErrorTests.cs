using System.Net;
using System.Net.Sockets;

namespace Orvel.Tools.Tests;

/// <summary>
/// Every user error of the orvel tool ends in one line on stderr that names the problem, and exit code 2, before
/// any work starts; none prints a stack trace. "{dir}" is an existing folder, "{missing}" a folder that does not
/// exist, "{readonly}" a folder nobody can write to, "{busy}" a port another socket holds, "{repo}" the repository.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CommandLineErrorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("orvel-cli-").FullName;

    [Theory]
    [InlineData("serve {dir} --port 99999", "--port 99999 is out of range")]
    [InlineData("serve {dir} --port -1", "--port -1 is out of range")]
    [InlineData("serve {dir} --host bogus", "--host 'bogus' is not an IP address")]
    [InlineData("serve {dir} --port {busy}", "is already in use")]
    [InlineData("serve {missing}", "does not exist")]
    [InlineData("serve {dir} --error-share 2", "--error-share 2 is out of range; a share is a number from 0 to 1")]
    [InlineData("serve {dir} --drop-share NaN", "--drop-share NaN is out of range")]
    [InlineData("serve {dir} --bandwidth -5", "--bandwidth -5 cannot be negative")]
    [InlineData("serve {dir} --port abc", "See 'orvel serve --help'.")]
    [InlineData("play --truncate-share 1.5", "--truncate-share 1.5 is out of range")]
    [InlineData("play --port 70000", "--port 70000 is out of range")]
    [InlineData("play --no-build --work {readonly}/work", "cannot be written")]
    [InlineData("play --no-build --player-data {readonly}/data", "cannot be written")]
    [InlineData("play --bad-update --update", "--bad-update cannot be combined with --update or --offline")]
    [InlineData("pack {missing}", "Asset folder '{missing}' does not exist.")]
    [InlineData("pack {dir} --deltas -1", "--deltas must be 0 to 16, not -1.")]
    [InlineData("pack {dir} --deltas 17", "--deltas must be 0 to 16, not 17.")]
    [InlineData("pack {dir} --resources {dir} --out {readonly}/cdn", "Output folder '{readonly}/cdn' cannot be written")]
    [InlineData("pack {dir} --resources {dir} --out {dir} --builtin {readonly}/data", "Packaged data folder '{readonly}/data' cannot be written")]
    [InlineData("keys --resources {readonly}/res --settings {dir}/s.json --assets {dir}/a --private-key {root}/p.pem", "nothing was written")]
    [InlineData("bogus", "Unrecognized command or argument 'bogus'")]
    public void AUserErrorIsOneLineAndExitCode2(string commandLine, string expected)
    {
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        using var readOnly = new ReadOnlyFolder(Path.Combine(_root, "readonly"));
        string Fill(string text) => text
            .Replace("{dir}", Directory.CreateDirectory(Path.Combine(_root, "dir")).FullName, StringComparison.Ordinal)
            .Replace("{missing}", Path.Combine(_root, "missing"), StringComparison.Ordinal)
            .Replace("{readonly}", readOnly.Path, StringComparison.Ordinal)
            .Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{root}", _root, StringComparison.Ordinal);

        string repo = Play.PlayWorkspace.FindRepositoryRoot(AppContext.BaseDirectory);
        var result = OrvelCommand.Run(repo, Fill(commandLine).Split(' '));

        Assert.Equal(2, result.ExitCode);
        string line = Assert.Single(result.ErrorLines);
        Assert.Contains(Fill(expected), line, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
        // Nothing started: no server line, no build, no file in the read-only folder's parent left over.
        Assert.DoesNotContain("Serving", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("> dotnet", result.Output, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
