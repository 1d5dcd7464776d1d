/*
 * Checks that loading a scene by name builds its objects in the runtime's scene, from a loose file
 * in the package folder or from an opened bundle. The constructor makes a temporary package
 * folder, points a runtime at it and writes Main.scene there, so a test can ask for "Main" by
 * name. The blocking load has finished when it returns, while the awaitable one completes only as
 * the test drives the runtime with TickUntil or Pump. Dispose ends the runtime before deleting its
 * folder.
 */
using Engine.Bundles;
using Engine.Scene;
using Formats.Bundles;

namespace Engine.Tests.Scene;

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// Canvas refers to Rig by a path that starts at another root, so references must resolve
    /// across the scene's root objects. The + in the type name is needed because Pointer is nested
    /// in the test class.
    /// </summary>
    private const string MainScene = """
    { "objects": [
      { "name": "Main Camera", "tag": "MainCamera", "children": [ { "name": "Rig" } ] },
      { "name": "Canvas", "components": [ { "type": "Engine.Tests.Scene.SceneLoadingTests+Pointer", "fields": { "target": { "$ref": "Main Camera/Rig" } } } ] }
    ] }
    """;

    private readonly string _package = Directory.CreateTempSubdirectory("pkg").FullName;
    private readonly EngineRuntime _runtime;

    public SceneLoadingTests()
    {
        _runtime = new EngineRuntime(new EngineOptions { PackageArea = _package });
        File.WriteAllText(Path.Combine(_package, "Main.scene"), MainScene);
    }

    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_package, true);
    }

    [Fact]
    public void Loading_a_scene_replaces_the_open_one_but_keeps_survivors()
    {
        var old = new SceneObject(_runtime, "Old");
        var keeper = new SceneObject(_runtime, "Keeper");
        // Without this call keeper would be destroyed together with old.
        keeper.KeepOnSceneLoad();

        Assert.True(SceneLibrary.Of(_runtime).LoadScene("Main"));

        Assert.True(old.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // The survivor comes first, then the loaded roots in file order; Rig is absent because it
        // is a child.
        Assert.Equal(new[] { "Keeper", "Main Camera", "Canvas" }, _runtime.Scene.Roots.Select(r => r.Name));
        Assert.Equal("Main Camera", _runtime.Scene.MainCamera!.Name);
        Assert.Equal("Main", _runtime.Scene.ActiveSceneName);
        Assert.Equal("Rig", _runtime.Scene.Find("Canvas")!.GetComponent<Pointer>()!.Target!.Name);
    }

    [Fact]
    public void Awaitable_load_reports_progress_and_opens_the_scene_on_the_main_thread()
    {
        var old = new SceneObject(_runtime, "Old");
        var op = SceneLibrary.Of(_runtime).LoadSceneAsync("Main");
        // No tick has run since the call, so the operation is pending and the old scene is
        // untouched.
        Assert.False(op.IsDone);
        Assert.False(old.IsDestroyed);

        Assert.True(_runtime.TickUntil(() => op.IsDone));

        Assert.True(op.Succeeded);
        Assert.Equal(1f, op.Progress);
        Assert.True(old.IsDestroyed);
        Assert.NotNull(_runtime.Scene.MainCamera);
    }

    [Fact]
    public async Task A_scene_can_be_awaited_and_a_missing_one_completes_without_a_scene()
    {
        var library = SceneLibrary.Of(_runtime);
        var missing = library.LoadSceneAsync("Nowhere");
        var traversal = library.LoadSceneAsync("../Main");
        // The test itself drives the runtime, so it pumps before awaiting. A scene that is not
        // found ends the operation with Succeeded false instead of throwing.
        _runtime.Pump();
        await missing;
        Assert.True(missing.IsDone);
        Assert.False(missing.Succeeded);
        Assert.False(traversal.Succeeded);
        Assert.False(library.LoadScene("Nowhere"));
        Assert.Contains(_runtime.Capture.Entries, e => e.Message.Contains("Nowhere"));
    }

    [Fact]
    public void A_scene_in_an_open_bundle_is_found_by_name()
    {
        const string key = "scenekey12345678";
        // The same key writes the bundle below, and it is set before Open reads the file.
        _runtime.Bundles.SetContentKey(key);
        var file = Path.Combine(_package, "bundle");
        File.WriteAllBytes(file, BundleWriter.Write("appres/scenes/game.scene", new[] { BundleEntry.ForScene("Game", TemplateJson.ParseScene("""{"objects":[{"name":"Board"}]}""", "g")) }, key));
        _runtime.Bundles.Open(file);

        Assert.True(SceneLibrary.Of(_runtime).LoadScene("Game"));
        Assert.NotNull(_runtime.Scene.Find("Board"));
    }

    public sealed class Pointer : Component
    {
        public SceneObject? Target;
    }
}
