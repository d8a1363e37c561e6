/*
 * Checks how scenes are loaded, replaced, queued and rejected, both directly through SceneManager
 * and as the first scene of an engine start. Each test gets a new temporary resources folder
 * holding a Menu and a Game scene, with a headless engine already running on it. Synchronous loads
 * are asserted straight after the call, while asynchronous ones move on when the test steps the
 * host's frames. Tests that start an engine themselves dispose the fixture's host first, because
 * the engine is process-wide state.
 */
using System.Text;
using Orvel.Engine.Async;
using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;
using Orvel.Engine.Tests.Resources;

namespace Orvel.Engine.Tests.Scenes;

[Collection(EngineCollection.Name)]
public sealed class SceneManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up and the folder
    /// exists by the time the scene files are written.
    /// </summary>
    private readonly ResourceFolder _res = new();

    public SceneManagerTests()
    {
        // The log is static and outlives a test, so entries from an earlier one would break the
        // exact comparisons below.
        Widget.CreatedLog.Clear();
        _res.Write("Scenes/Menu.scene.json", Scene("Menu", "Title"));
        _res.Write("Scenes/Game.scene.json", Scene("Game", "Board"));
    }

    public void Dispose() => _res.Dispose();

    /// <summary>
    /// Builds a scene with one root and one child, each carrying a Widget. The root's Peer names
    /// the child by path, an object that appears later in the text, so a load has to resolve
    /// references after creating the children. With two dollar signs, double braces interpolate and
    /// single braces stay literal JSON.
    /// </summary>
    private static string Scene(string name, string rootObject) => $$"""
        { "name": "{{name}}", "objects": [
          { "name": "{{rootObject}}", "components": [ { "type": "Orvel.Engine.Tests.Resources.Widget", "fields": { "Label": "{{name}}", "Peer": { "ref": "{{rootObject}}/Child" } } } ],
            "children": [ { "name": "Child", "components": [ { "type": "Orvel.Engine.Tests.Resources.Widget" } ] } ] }
        ] }
        """;

    [Fact]
    public void SingleLoadReplacesScenesButKeepsSurvivorsAndAdditiveAddsBeside()
    {
        var survivor = new SceneObject("Launcher");
        survivor.KeepAcrossScenes();
        var doomed = new SceneObject("Doomed");
        SceneManager.LoadScene("Menu");
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.True(doomed.IsDestroyed);
        Assert.True(SceneObject.IsAlive(survivor));
        var title = SceneManager.FindObject("Title")!;
        // For Menu the reference is "Title/Child", so Peer must be the very component found on
        // that child.
        Assert.Same(title.Find("Child")!.GetComponent<Widget>(), title.GetComponent<Widget>()!.Peer);

        SceneManager.LoadScene("Game", SceneLoadMode.Additive);
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.Equal(["Menu", "Game"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(SceneManager.FindObject("Board/Child"));

        // Game is already loaded beside Menu here. A single load replaces both, so the list ends
        // with one Game rather than two.
        SceneManager.LoadScene("Game");
        Assert.Equal(["Game"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.True(title.IsDestroyed);
        Assert.Same(survivor, SceneManager.FindObject("Launcher"));
        Assert.Same(SceneManager.FindObject("Board")!.GetComponent<Widget>(), SceneManager.FindComponent<Widget>());
        Assert.Throws<InvalidOperationException>(() => SceneManager.LoadScene("Nowhere"));
    }

    [Fact]
    public void EngineStartLoadsTheFirstScene()
    {
        // The fixture disposes this host again at the end of the test, so disposing it twice has
        // to be harmless.
        _res.Host.Dispose();
        using var host = new Orvel.Engine.Hosting.HeadlessHost(new Orvel.Engine.Hosting.HeadlessHostOptions
        {
            Engine = new Orvel.Engine.Hosting.EngineOptions
            {
                FirstScene = "Menu",
                Settings = new Orvel.Engine.App.ApplicationSettings { ResourcesPath = _res.Root },
            },
        });
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        // The parent is logged before its child, and its label is already set when it is logged.
        // The exact list also shows that Game was not loaded.
        Assert.Equal(["Title:Menu:0", "Child::0"], Widget.CreatedLog);
    }

    [Fact]
    public void EngineStartLoadsAFirstSceneRegisteredOnAWorkerOnceItIsReadyAndFailsWithItsError()
    {
        _res.Host.Dispose();
        var settings = new Orvel.Engine.App.ApplicationSettings { ResourcesPath = _res.Root };
        // Registered only after the start has begun: the start finds the scene because it waits for the worker.
        var ready = Task.Run(async () =>
        {
            // This loop ends because the engine reports itself running before it waits for the
            // first scene. If that order were reversed, the start and this task would wait for
            // each other forever.
            while (!Orvel.Engine.Hosting.EngineHost.IsRunning)
            {
                await Task.Delay(1);
            }
            await Task.Delay(50);
            SceneManager.Register(SceneDocument.Parse(Encoding.UTF8.GetBytes(Scene("Prepared", "Lobby")), "prepared"));
        });
        using (new Orvel.Engine.Hosting.HeadlessHost(new Orvel.Engine.Hosting.HeadlessHostOptions
        {
            Engine = new Orvel.Engine.Hosting.EngineOptions { FirstScene = "Prepared", FirstSceneReady = ready, Settings = settings },
        }))
        {
            Assert.Equal("Prepared", SceneManager.ActiveSceneName);
            Assert.NotNull(SceneManager.FindObject("Lobby"));
        }

        // Menu exists in the folder, so the error can come only from the failed task.
        // Assert.Throws needs the exact type, so an AggregateException wrapped around it would
        // fail the test.
        var failed = new Orvel.Engine.Hosting.EngineOptions
        {
            FirstScene = "Menu",
            FirstSceneReady = Task.FromException(new InvalidDataException("Start.scene.json is malformed.")),
            Settings = settings,
        };
        var error = Assert.Throws<InvalidDataException>(() => Orvel.Engine.Hosting.EngineHost.Start(failed));
        Assert.Equal("Start.scene.json is malformed.", error.Message);
        Assert.False(Orvel.Engine.Hosting.EngineHost.IsRunning);
    }

    [Fact]
    public void EngineStartWithAMissingFirstSceneLeavesNothingRunning()
    {
        _res.Host.Dispose();
        var options = new Orvel.Engine.Hosting.EngineOptions
        {
            FirstScene = "Nowhere",
            Settings = new Orvel.Engine.App.ApplicationSettings { ResourcesPath = _res.Root },
        };
        Assert.Throws<InvalidOperationException>(() => Orvel.Engine.Hosting.EngineHost.Start(options));
        Assert.False(Orvel.Engine.Hosting.EngineHost.IsRunning);
        Assert.Equal(SceneManager.InitialSceneName, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var op = SceneManager.LoadSceneAsync("Game");
        // Set before the first frame is stepped, so the load cannot activate in the meantime.
        op.AllowActivation = false;
        LoadedScene? awaited = null;
        async GameTask Await() => awaited = await op;
        Await().Forget();
        _res.Host.Step(30);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(SceneManager.FindObject("Board"));
        Assert.Equal(SceneManager.InitialSceneName, SceneManager.ActiveSceneName);

        op.AllowActivation = true;
        // One frame is enough both to activate the scene and to resume the awaiting method, which
        // has stored its result by the asserts below.
        _res.Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Game", SceneManager.ActiveSceneName);
        Assert.Same(op.Scene, awaited);
        Assert.Equal(["Board:Game:0", "Child::0"], Widget.CreatedLog);
    }

    [Fact]
    public void LaterLoadsWaitForAHeldEarlierOneAndFailuresCompleteTheOperation()
    {
        var first = SceneManager.LoadSceneAsync("Menu", SceneLoadMode.Additive);
        first.AllowActivation = false;
        var second = SceneManager.LoadSceneAsync("Game", SceneLoadMode.Additive);
        // A failed load does not queue behind the held one. It was a single load, yet the initial
        // scene is still listed at the end, so failing unloaded nothing.
        var missing = SceneManager.LoadSceneAsync("Nowhere");
        _res.Host.Step(5);
        Assert.False(second.IsDone);
        Assert.True(missing.IsDone);
        Assert.IsType<InvalidOperationException>(missing.Error);
        Assert.Throws<InvalidOperationException>(() => missing.GetAwaiter().GetResult());
        first.AllowActivation = true;
        _res.Host.Step(2);
        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal([SceneManager.InitialSceneName, "Menu", "Game"], SceneManager.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void DocumentsFromBytesMayNameTypesOfAModuleLoadedAtRunTime()
    {
        // Reading the property builds and loads the module, which must happen before the
        // document's "Late.Counter" is looked up.
        _ = LateModule.Assembly;
        byte[] bytes = Encoding.UTF8.GetBytes("""
            { "name": "FromBundle", "objects": [ { "name": "Counter", "components": [ { "type": "Late.Counter", "fields": { "Value": 41 } } ] } ] }
            """);
        var document = SceneDocument.Parse(bytes, "bundle:levels/FromBundle");
        var op = SceneManager.LoadSceneAsync(document);
        _res.Host.RunUntil(() => op.IsDone, 10);
        var component = SceneManager.FindObject("Counter")!.Components.Single();
        Assert.Equal("Late.Counter", component.GetType().FullName);
        // The type does not exist at compile time, so its field is read by reflection.
        Assert.Equal(41, component.GetType().GetField("Value")!.GetValue(component));

        // No scene file has this name, so loading by name depends on the registration.
        SceneManager.Register(document);
        Assert.Equal("FromBundle", SceneManager.LoadScene("FromBundle").Name);
    }

    [Theory]
    [InlineData("""{ "name": "Broken", "objects": [ { "name": "A", "components": [ { "type": "Nope.Type" } ] } ] }""", "unknown component type 'Nope.Type'")]
    [InlineData("""{ "objects": [] }""", "needs a non-empty \"name\"")]
    [InlineData("""{ "name": "Broken", "objects": [ { "name": "A", "colour": 1 } ] }""", "unknown key \"colour\"")]
    [InlineData("""[1, 2]""", "must be a JSON object")]
    public void BadSceneDocumentsNameTheFileAndLeaveTheLoadedScenesAlone(string document, string problem)
    {
        // Had the broken load succeeded, it would have replaced Menu. Finding Title/Child
        // afterwards shows that the failure left the loaded objects in place as well as the active
        // name.
        SceneManager.LoadScene("Menu");
        _res.Write("Scenes/Broken.scene.json", document);
        var e = Assert.Throws<InvalidDataException>(() => SceneManager.LoadScene("Broken"));
        Assert.Contains("Broken.scene.json", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.NotNull(SceneManager.FindObject("Title/Child"));
    }
}
