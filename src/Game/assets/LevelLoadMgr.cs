using Engine;
using Engine.Scene;

namespace AssetBundleFramework;

/// <summary>Loads a scene by name in place of the open scenes, at once or as an awaitable engine operation.</summary>
public class LevelLoadMgr
{
    public LevelLoadMgr()
    {
    }

    public static void LoadLevelSync(string scene) => SceneLibrary.Of(EngineRuntime.Current).LoadScene(scene);

    public static SceneLoadOperation LoadLevelAsync(string scene) => SceneLibrary.Of(EngineRuntime.Current).LoadSceneAsync(scene);
}
