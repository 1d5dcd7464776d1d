using Engine.Scene;

namespace Match.Hot;

/// <summary>Loads the game-logic module and the metadata images it needs out of the resource bundles.</summary>
public class HotDllMgr : Component
{
    public static void InitAot()
    {
    }
}
