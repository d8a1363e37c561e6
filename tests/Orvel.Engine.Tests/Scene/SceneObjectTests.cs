/*
 * Checks the object tree: path lookup, parenting, inherited activity, component access,
 * destruction and survival across scenes. Most tests work on the small Dialog tree without a host;
 * the one about deferred destruction runs a HeadlessHost, because Destroy behaves differently
 * while the engine runs. The constructor shuts the engine down and clears Recorder's static log,
 * so a test does not see leftovers.
 */
using System.Numerics;
using Orvel.Engine.Hosting;
using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;

namespace Orvel.Engine.Tests.Scene;

[Collection(EngineCollection.Name)]
public sealed class SceneObjectTests : IDisposable
{
    public SceneObjectTests()
    {
        EngineHost.Shutdown();
        Recorder.Log.Clear();
    }

    public void Dispose() => EngineHost.Shutdown();

    /// <summary>
    /// Builds Dialog &gt; Buttons &gt; (Ok, Cancel &gt; Text) and returns Dialog. Ok is created
    /// before Cancel, which the child-order assertions rely on.
    /// </summary>
    private static SceneObject Tree()
    {
        var root = new SceneObject("Dialog");
        var buttons = new SceneObject("Buttons", root);
        new SceneObject("Ok", buttons);
        var cancel = new SceneObject("Cancel", buttons);
        new SceneObject("Text", cancel);
        return root;
    }

    /// <summary>
    /// Paths start below the object searched, so Dialog itself is not named. A leading, trailing or
    /// doubled slash makes an empty segment, which matches nothing and gives null, as do an empty
    /// and a null path.
    /// </summary>
    [Theory]
    [InlineData("Buttons/Cancel/Text", "Text")]
    [InlineData("Buttons/Ok", "Ok")]
    [InlineData("Buttons", "Buttons")]
    [InlineData("Buttons/Missing", null)]
    [InlineData("Buttons//Ok", null)]
    [InlineData("/Buttons", null)]
    [InlineData("Buttons/", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void FindFollowsSlashPathsAndNeverThrows(string? path, string? expected)
    {
        var root = Tree();
        Assert.Equal(expected, root.Find(path)?.Name);
    }

    [Fact]
    public void HierarchyKeepsChildOrderAndRejectsCycles()
    {
        var root = Tree();
        var buttons = root.Find("Buttons")!;
        Assert.Equal(["Ok", "Cancel"], buttons.Children.Select(c => c.Name));
        var ok = buttons.Find("Ok")!;
        // Detaching makes Ok a root of the active scene; attaching it again appends it, so Ok,
        // Cancel becomes Cancel, Ok.
        ok.SetParent(null);
        Assert.Null(ok.Parent);
        Assert.Contains(ok, SceneManager.ActiveScene.RootObjects);
        ok.SetParent(buttons);
        Assert.Equal(["Cancel", "Ok"], buttons.Children.Select(c => c.Name));
        Assert.Same(root, ok.Root);
        // Ok lies below Dialog again by now, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(ok));
        // Unlike Find, the manager's path starts with the root object's own name.
        Assert.Same(ok, SceneManager.FindObject("Dialog/Buttons/Ok"));
        Assert.Null(SceneManager.FindObject("Nope/Buttons"));
    }

    [Fact]
    public void ActiveInHierarchyFollowsAncestors()
    {
        var root = Tree();
        var text = root.Find("Buttons/Cancel/Text")!;
        // Changes the ancestor's own flag: Text keeps ActiveSelf true but counts as inactive in
        // the hierarchy.
        root.Find("Buttons")!.SetActive(false);
        Assert.True(text.ActiveSelf);
        Assert.False(text.ActiveInHierarchy);
        root.Find("Buttons")!.SetActive(true);
        Assert.True(text.ActiveInHierarchy);
    }

    [Fact]
    public void ComponentsGetAddAndGetOrAdd()
    {
        var obj = new SceneObject("A");
        Assert.Null(obj.GetComponent<Recorder>());
        var r = obj.AddComponent<Recorder>();
        Assert.Same(r, obj.GetComponent<Recorder>());
        Assert.Same(r, obj.GetOrAddComponent<Recorder>());
        Assert.Same(r, obj.GetComponent<SceneComponent>());
        Assert.Same(r, obj.GetComponent(typeof(Recorder)));
        Assert.Single(obj.Components);
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(string)));
        Assert.Equal(Vector3.One, obj.LocalScale);
    }

    [Fact]
    public void DestroyOutsideTheLoopIsImmediateAndObjectsCountAsMissing()
    {
        var root = Tree();
        var text = root.Find("Buttons/Cancel/Text")!;
        var rec = text.AddComponent<Recorder>();
        // No host runs in this test, so Destroy takes effect before it returns, and it takes the
        // subtree along: Text and its Recorder die with Cancel.
        SceneObject.Destroy(root.Find("Buttons/Cancel"));
        Assert.True(text.IsDestroyed);
        Assert.False(SceneObject.IsAlive(text));
        Assert.False(SceneComponent.IsAlive(rec));
        Assert.Null(root.Find("Buttons/Cancel"));
        Assert.Null(text.GetComponent<Recorder>());
        Assert.Equal(["r:create", "r:destroyed"], Recorder.Log);
        Assert.Throws<InvalidOperationException>(() => text.AddComponent<Recorder>());
    }

    [Fact]
    public void DestroyWhileRunningWaitsForTheEndOfTheFrameButImmediateDoesNot()
    {
        using var host = new HeadlessHost();
        var deferred = new SceneObject("Deferred");
        var immediate = new SceneObject("Immediate");
        bool seenAliveInFrame = false;
        var probe = new SceneObject("Probe").AddComponent<ActionComponent>();
        probe.Update = () =>
        {
            // The counter rises with each call, so the destroy calls run in the first frame and
            // later steps return here.
            if (probe.Frames++ != 0)
            {
                return;
            }
            SceneObject.Destroy(deferred);
            SceneObject.DestroyImmediate(immediate);
            // Kept in a local and asserted after the step, because an exception thrown inside the
            // hook, such as a failed assertion, is logged by the engine and would not fail the
            // test.
            seenAliveInFrame = SceneObject.IsAlive(deferred) && !SceneObject.IsAlive(immediate);
        };
        host.Step();
        Assert.True(seenAliveInFrame);
        Assert.True(deferred.IsDestroyed);
        Assert.Null(SceneManager.FindObject("Deferred"));

        // Outside a frame but with the game running, destruction is still deferred to the next frame's end.
        var later = new SceneObject("Later");
        SceneObject.Destroy(later);
        Assert.True(SceneObject.IsAlive(later));
        host.Step();
        Assert.False(SceneObject.IsAlive(later));
    }

    [Fact]
    public void KeptObjectsMoveToTheKeptScene()
    {
        var root = Tree();
        // Keeping a nested object moves its whole tree: the call is on Ok, yet the root Dialog
        // changes scene.
        root.Find("Buttons/Ok")!.KeepAcrossScenes();
        Assert.True(root.IsKeptAcrossScenes);
        Assert.Same(SceneManager.KeptScene, root.Scene);
        Assert.DoesNotContain(root, SceneManager.ActiveScene.RootObjects);
        Assert.Same(root.Find("Buttons/Ok"), SceneManager.FindObject("Dialog/Buttons/Ok"));
    }
}
