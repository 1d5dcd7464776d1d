namespace Engine.Loop;

/// <summary>Draws the scene at the end of each tick. The desktop window implements it; headless runs have none.</summary>
public interface IFrameRenderer
{
    void Render(EngineRuntime runtime);
}
