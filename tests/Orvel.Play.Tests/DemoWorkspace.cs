using System.Collections.Concurrent;
using System.Diagnostics;
using Orvel.Tests.Shared;
using Orvel.Tools.Play;
using Orvel.Tools.Serve;

namespace Orvel.Play.Tests;

/// <summary>
/// One demo set-up as <c>orvel play</c> makes it, in a temporary work folder: fresh keys, both packages packed from
/// the Release module, the player laid out, and the real CDN server on a free loopback port logging each request.
/// </summary>
public sealed class DemoWorkspace : IAsyncDisposable
{
    private readonly ConcurrentQueue<string> _requests = new();

    private DemoWorkspace(PlayWorkspace workspace, PreparedPlay prepared, CdnServer server)
    {
        Workspace = workspace;
        Prepared = prepared;
        Server = server;
    }

    public PlayWorkspace Workspace { get; }

    public PreparedPlay Prepared { get; private set; }

    public CdnServer Server { get; }

    /// <summary>Paths of the requests answered so far, in order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public static async Task<DemoWorkspace> CreateAsync(bool packagedCopy = false)
    {
        string root = PlayWorkspace.FindRepositoryRoot(AppContext.BaseDirectory);
        string work = Directory.CreateTempSubdirectory("orvel-play-").FullName;
        var workspace = new PlayWorkspace(root, work);
        var prepared = PlayPreparation.Prepare(workspace, new PlayOptions { NoBuild = true, PackagedCopy = packagedCopy });
        DemoWorkspace? demo = null;
        var server = await CdnServer.StartAsync(new CdnServerOptions
        {
            Root = workspace.Cdn,
            Log = line => demo?._requests.Enqueue(line),
        });
        demo = new DemoWorkspace(workspace, prepared, server);
        return demo;
    }

    /// <summary>Publishes the second version of the main package (the changed title text) to the CDN folder.</summary>
    public void PublishUpdate() => Prepared = PlayPreparation.Prepare(Workspace, new PlayOptions { NoBuild = true, Update = true });

    /// <summary>Publishes the broken release of the main package (its entry method throws) to the CDN folder.</summary>
    public void PublishBadUpdate() => Prepared = PlayPreparation.Prepare(Workspace, new PlayOptions { NoBuild = true, BadUpdate = true });

    /// <summary>How the laid-out player starts against this workspace's server, at 1280x720, on a device's data home.</summary>
    public ProcessStartInfo PlayerStart(string dataHome, bool offline = false) =>
        PlayerProcess.Player(Prepared.PlayerDll, dataHome, ["--host", Server.BaseUrl, .. offline ? ["--offline"] : Array.Empty<string>(), "--size", "1280x720"]);

    /// <summary>A new, empty persistent data home: a device that never ran the game.</summary>
    public string NewDataHome(string name) => Directory.CreateDirectory(Path.Combine(Workspace.WorkFolder, "devices", name)).FullName;

    /// <summary>The bundle files fetched with a full answer (200) after the first <paramref name="skip"/> requests.</summary>
    public IReadOnlyList<string> BundlesFetched(int skip = 0) => FilesFetched(".bundle", skip);

    /// <summary>The files of that extension fetched with a full answer (200) after the first <paramref name="skip"/> requests.</summary>
    public IReadOnlyList<string> FilesFetched(string extension, int skip = 0) =>
        Requests.Skip(skip)
            .Select(line => line.Split(' '))
            .Where(p => p.Length > 3 && p[1] == "GET" && p[2].EndsWith(extension, StringComparison.Ordinal) && p[3] is "200" or "206")
            .Select(p => Path.GetFileName(p[2]))
            .ToList();

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Workspace.WorkFolder, recursive: true);
        }
        catch (IOException)
        {
            // A player still closing may hold a file; the temp folder is cleaned later.
        }
    }
}
