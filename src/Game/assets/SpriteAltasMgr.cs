using AssetBundleFramework;
using Engine.Assets;
using Engine.Scene;

/// <summary>Answers the engine's requests for sprite atlases that are not loaded yet, from the bundles.</summary>
public class SpriteAltasMgr : Component
{
    public SpriteAltasMgr()
    {
    }

    protected override void Start()
    {
        // Never removed: the atlases are wanted for as long as the runtime runs.
        Runtime.Atlases.AtlasRequested += OnAtlasRequested;
    }

    private void OnAtlasRequested(string tag, Action<SpriteAtlas?> action)
    {
        Debug.Log("Altas " + tag);
        var atlas = SimpleLoader.Load<SpriteAtlas>("AppRes/Altas/" + tag + ".spriteatlas");
        action(atlas);
    }
}
