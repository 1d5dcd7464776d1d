using Formats.Storage;

namespace Engine.Scene;

/// <summary>
/// Finds scenes by name and opens them in place of the open scenes (objects marked to survive stay).
/// A name is looked up among registered scenes, then the scenes of open resource bundles, then the files
/// "NAME.scene" in <see cref="Folders"/> (by default the package area, where the launch scene lives).
/// </summary>
public sealed class SceneLibrary
{
    public const string FileExtension = ".scene";

    private readonly Dictionary<string, SceneAsset> _registered = new(StringComparer.Ordinal);

    public SceneLibrary(EngineRuntime runtime)
    {
        Runtime = runtime;
        Folders = new List<string> { runtime.App.PackageArea };
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Folders searched for scene files, in order.</summary>
    public List<string> Folders { get; }

    /// <summary>Raised on the main thread after a scene has been opened.</summary>
    public event Action<SceneAsset>? SceneLoaded;

    public static SceneLibrary Of(EngineRuntime runtime) => runtime.GetService(() => new SceneLibrary(runtime));

    public void Register(SceneAsset scene) => _registered[scene.Name] = scene;

    /// <summary>The scene named <paramref name="name"/>, read now if it is a file; none when there is none.</summary>
    public SceneAsset? Find(string name)
    {
        if (FindInMemory(name) is { } scene)
        {
            return scene;
        }

        var file = FindFile(name);
        return file is null ? null : SceneAsset.Parse(name, File.ReadAllBytes(file));
    }

    /// <summary>Replaces the open scenes with the scene <paramref name="name"/> at once. False (logged) when not found or unreadable.</summary>
    public bool LoadScene(string name)
    {
        SceneAsset? scene;
        try
        {
            scene = Find(name);
        }
        catch (Exception ex) when (ex is TemplateFormatException or IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Error($"The scene {name} cannot be read: {ex.Message}");
            return false;
        }

        if (scene is null)
        {
            Runtime.Log.Error($"The scene {name} is not registered, in an open bundle or among the scene files.");
            return false;
        }

        Open(scene);
        return true;
    }

    /// <summary>Starts loading the scene <paramref name="name"/>; the returned operation can be awaited or yielded.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var operation = new SceneLoadOperation(Runtime, name);
        var queue = Runtime.MainQueue;
        var inMemory = FindInMemory(name);
        var file = inMemory is null ? FindFile(name) : null;
        if (file is null)
        {
            queue.Post(() => Complete(operation, inMemory, inMemory is null ? $"The scene {name} was not found." : null));
            return operation;
        }

        _ = Task.Run(() =>
        {
            SceneAsset? parsed = null;
            string? error = null;
            try
            {
                parsed = SceneAsset.Parse(name, File.ReadAllBytes(file));
                operation.MarkRead();
            }
            catch (Exception ex) when (ex is TemplateFormatException or IOException or UnauthorizedAccessException)
            {
                error = $"The scene {name} cannot be read: {ex.Message}";
            }

            queue.Post(() => Complete(operation, parsed, error));
        });
        return operation;
    }

    /// <summary>Closes the open scenes (keeping survivors) and builds <paramref name="scene"/> in their place.</summary>
    public IReadOnlyList<SceneObject> Open(SceneAsset scene)
    {
        Runtime.Scene.CloseOpenScene();
        var roots = TemplateInstantiator.BuildScene(Runtime, scene.Roots, scene.Assets, scene.Name);
        Runtime.Scene.ActiveSceneName = scene.Name;
        SceneLoaded?.Invoke(scene);
        return roots;
    }

    private void Complete(SceneLoadOperation operation, SceneAsset? scene, string? error)
    {
        if (scene is not null)
        {
            Open(scene);
        }
        else
        {
            Runtime.Log.Error(error ?? $"The scene {operation.SceneName} was not found.");
        }

        operation.Finish(scene, error);
    }

    private SceneAsset? FindInMemory(string name) =>
        _registered.TryGetValue(name, out var scene) ? scene : Runtime.Bundles.FindOpenScene(name);

    private string? FindFile(string name)
    {
        if (!ContainedPath.IsSafe(name + FileExtension))
        {
            return null;
        }

        foreach (var folder in Folders)
        {
            var path = ContainedPath.Combine(folder, name + FileExtension);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}
