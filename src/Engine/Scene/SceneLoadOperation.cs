using Engine.Loop;

namespace Engine.Scene;

/// <summary>
/// A scene load in progress. A scene file is read and parsed off the main thread; the open scenes are
/// replaced on the main thread, at the runtime's next drain. Progress: 0 waiting, 0.5 read, 1 done.
/// </summary>
public sealed class SceneLoadOperation : EngineOperation
{
    private float _progress;

    internal SceneLoadOperation(EngineRuntime runtime, string sceneName)
        : base(runtime.MainQueue) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>The scene that was opened, once done; none when it could not be found or read.</summary>
    public SceneAsset? Scene { get; private set; }

    public bool Succeeded => IsDone && Scene is not null;

    /// <summary>Why the load failed, once done.</summary>
    public string? Error { get; private set; }

    public override float Progress => IsDone ? 1f : Volatile.Read(ref _progress);

    internal void MarkRead() => Volatile.Write(ref _progress, 0.5f);

    internal void Finish(SceneAsset? scene, string? error)
    {
        Scene = scene;
        Error = error;
        CompleteNow();
    }
}
