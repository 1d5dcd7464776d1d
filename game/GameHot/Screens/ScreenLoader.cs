using AssetBundleFramework;
using Engine.Log;
using Engine.Scene;

namespace GameHot.Screens;

/// <summary>
/// Instantiates screen templates with the awaitable loader. A tree published without an on-demand copy of the
/// screens cannot serve them that way; then the boot's bundles serve them, and later screens go there directly.
/// </summary>
public sealed class ScreenLoader
{
    private readonly EngineLog _log;
    private bool _awaitableUnavailable;

    public ScreenLoader(EngineLog log) => _log = log;

    /// <summary>A new instance of "AppRes/Screens/<paramref name="name"/>.prefab" under <paramref name="parent"/>.</summary>
    /// <exception cref="InvalidOperationException">Neither loader has the screen.</exception>
    public async Task<SceneObject> Open(string name, SceneObject parent)
    {
        var path = "AppRes/Screens/" + name;
        SceneObject? screen = null;
        if (!_awaitableUnavailable)
        {
            try
            {
                screen = await SimpleLoader.InstantiateGameObject_Async(path, parent);
            }
            catch (Exception ex)
            {
                _log.Info("The awaitable loader failed for " + path + ": " + ex.Message);
            }

            if (screen is null)
            {
                _awaitableUnavailable = true;
                _log.Info("Screens come from the boot's bundles (no on-demand copy of " + path + ").");
            }
        }

        screen ??= SimpleLoader.InstantiateGameObject(path, parent, ".prefab");
        if (screen is null || !SceneObject.Exists(parent))
        {
            screen?.Destroy();
            throw new InvalidOperationException($"The screen {path}.prefab could not be loaded.");
        }

        return screen;
    }
}
