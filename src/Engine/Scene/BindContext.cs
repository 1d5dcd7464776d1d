using Engine.Assets;

namespace Engine.Scene;

/// <summary>What field binding of one built tree needs: how to find objects by path, and where assets come from.</summary>
internal sealed class BindContext
{
    public BindContext(EngineRuntime runtime, Func<string, SceneObject?> findObject, IAssetSource assets, string source)
    {
        Runtime = runtime;
        FindObject = findObject;
        Assets = assets;
        Source = source;
    }

    public EngineRuntime Runtime { get; }

    public Func<string, SceneObject?> FindObject { get; }

    public IAssetSource Assets { get; }

    /// <summary>The template or scene name, for messages.</summary>
    public string Source { get; }
}
