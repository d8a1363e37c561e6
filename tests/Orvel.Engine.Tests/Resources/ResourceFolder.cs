using Orvel.Engine.App;
using Orvel.Engine.Hosting;
using Orvel.Engine.Resources;

namespace Orvel.Engine.Tests.Resources;

/// <summary>
/// A temporary resources folder installed as the app's, with a headless host on top. It sits inside a folder of its
/// own (<see cref="Outside"/>), so a test can put files beside it that no resource path may reach.
/// </summary>
public sealed class ResourceFolder : IDisposable
{
    public ResourceFolder()
    {
        EngineHost.Shutdown();
        ResourceStore.ClearCache();
        Outside = Directory.CreateTempSubdirectory("orvel-res").FullName;
        Root = Directory.CreateDirectory(Path.Combine(Outside, "Resources")).FullName;
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            Engine = new EngineOptions { Settings = new ApplicationSettings { ResourcesPath = Root } },
        });
    }

    public string Root { get; }

    /// <summary>The folder that holds <see cref="Root"/>.</summary>
    public string Outside { get; }

    public HeadlessHost Host { get; }

    public void Write(string relativePath, string content)
    {
        string full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
    }

    public void Dispose()
    {
        Host.Dispose();
        ResourceStore.ClearCache();
        Application.Configure(new ApplicationSettings());
        Directory.Delete(Outside, true);
    }
}
